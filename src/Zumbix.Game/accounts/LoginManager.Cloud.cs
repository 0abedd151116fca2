using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Zumbix.Cloud;
using Zumbix.Cloud.Auth;
using Zumbix.Engine;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Shell;
using Zumbix.Game.Social;

namespace Zumbix.Game.Accounts;

/// <summary>Sign-in, sign-up and the display name, through the authentication service.</summary>
public sealed partial class LoginManager
{
    /// <summary>The authentication service; none while the cloud is not open, and after the manager is gone.</summary>
    public IAuthService? auth;
    private bool started;

    /// <summary>Raised on the frame thread when a sign-in, sign-up or link fails, with the reason.</summary>
    public event Action<string>? signInFailed;
    /// <summary>True from a sign-in call until its result has been handled.</summary>
    public bool busy { get; private set; }

    protected override void Start() => TakeAuth();

    private void TakeAuth()
    {
        if (started || GameContext.current.cloud == null) return;
        started = true;
        auth = GameContext.current.cloud.Auth;
        var current = auth.CurrentUser;
        // the remembered session was refused as the cloud opened: the sign-in scene says why
        if (current == null) { sessionEnded = auth.SessionEnded; return; }
        user = Info(current);
        GetLocalUser();
        LoginStatusChanged(LoginStatus.SignedIn);
    }

    private static AccountInfo Info(CloudUser u) => new(u.UserId, u.DisplayName, u.Email);

    protected override void Update()
    {
        if (!started) TakeAuth();
        else WatchSession(Time.unscaledDeltaTime);
    }

    [MemberNotNullWhen(true, nameof(auth))]
    private bool Ready()
    {
        if (auth != null) return true;
        signInFailed?.Invoke("The accounts service is not available.");
        return false;
    }

    private void Fail(string what, Exception? e)
    {
        var reason = e is AggregateException a ? a.InnerException?.Message ?? a.Message : e?.Message ?? "cancelled";
        Log.Error(what + " encountered an error: " + reason);
        var cloudError = (e is AggregateException a2 ? a2.InnerException : e) as CloudException;
        failureCode = cloudError?.Code;
        failureRetryAfter = cloudError?.RetryAfter;
        busy = false;
        signInFailed?.Invoke(reason);
    }

    // a sign-in of any kind has landed (frame thread)
    private void SignedIn()
    {
        Log.Info("test userSignedIn in loginManager");
        busy = false;
        GetLocalUser();
        LoginStatusChanged(LoginStatus.SignedIn);
    }

    public void SignUpNewUserEmail(string email, string password, string name)
    {
        if (!Ready()) return;
        busy = true;
        displayName = name;
        GameContext.current.analytics.LogEvent("SignUpNewUserEmail");
        auth.CreateUserWithEmailAndPasswordAsync(email, password).ThenOnFrame(this, t =>
        {
            if (!t.IsCompletedSuccessfully) { Fail("CreateUserWithEmailAndPasswordAsync", t.Exception); return; }
            user = Info(t.Result);
            Log.Info($"User created successfully: {t.Result.DisplayName} ({t.Result.UserId})");
            busy = false;
            auth?.SendEmailVerificationAsync().ThenOnFrame(this, v =>
            {
                if (v.FailureReason() is { } why) Log.Warning("SendEmailVerificationAsync encountered an error: " + why);
            });
            SaveUserName(displayName);
            LoginStatusChanged(LoginStatus.FirstSignIn);
        });
    }

    public void SignInUser(string email, string password)
    {
        if (!Ready()) return;
        busy = true;
        auth.SignInWithEmailAndPasswordAsync(email, password).ThenOnFrame(this, t =>
        {
            if (!t.IsCompletedSuccessfully) { Fail("SignInWithEmailAndPasswordAsync", t.Exception); return; }
            user = Info(t.Result);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "User signed in successfully: {0} ({1})", t.Result.DisplayName, t.Result.UserId));
            SignedIn();
        });
    }

    public void SignInAnonymously(string name)
    {
        if (!Ready()) return;
        busy = true;
        displayName = name;
        Log.Info("displayName is " + name);
        auth.SignInAnonymouslyAsync().ThenOnFrame(this, t =>
        {
            if (!t.IsCompletedSuccessfully) { Fail("SignInAnonymouslyAsync", t.Exception); return; }
            user = Info(t.Result);
            SignedIn();
            SaveUserName(displayName);
        });
    }

    public void SaveUserName(string name)
    {
        var u = GetLocalUser();
        u.displayName = name;
        u.userID = user?.userID;
        SaveLocalUser();
        if (auth == null || user == null) return;
        auth.UpdateDisplayNameAsync(name).ThenOnFrame(this, t =>
        {
            if (t.FailureReason() is { } why) Log.Error("UpdateDisplayNameAsync encountered an error: " + why);
            else Log.Info("User profile updated successfully.");
        });
        var id = user.userID;
        GameContext.current.cloud?.Database.GetReference(CloudPaths.UserDisplayName(id)).SetValueAsync(name).ThenOnFrame(this, t =>
        {
            if (t.FailureReason() is { } why) Log.Warning($"displayName could not be set at users: {why}");
            else Log.Info("displayName is set to: " + name + " at users");
        });
    }

    /// <summary>Puts a zero entry for the player on a day's best-player list, unless the day already has a score.</summary>
    public void RawTodayScore(int day)
    {
        var u = GetLocalUser();
        if (u.todayScore.ContainsKey(day) || user == null) return;
        var entry = new TodayBestPlayer { score = 0, achievedStarCount = 0, completed = false, displayName = u.displayName, userID = user.userID };
        GameContext.current.cloud?.Database.GetReference(CloudPaths.TodayProgressEntry(day, user.userID))
            .SetRawJsonValueAsync(entry.ToJson()).ThenOnFrame(this, t =>
            {
                if (t.FailureReason() is { } why) Log.Warning($"today's entry for day {day} could not be written: {why}");
            });
    }


    /// <summary>Seconds between checks that the cloud still accepts this device's session.</summary>
    public float sessionCheckSeconds = 60;

    /// <summary>
    /// The cloud ended this device's session (a password reset elsewhere, or it ran out); the
    /// sign-in scene says so before anything else. Cleared once said.
    /// </summary>
    public bool sessionEnded;
    /// <summary>The sign-in scene opens the e-mail sign-in at once (switching accounts).</summary>
    public bool emailSignInNext;

    private float sinceSessionCheck;
    private bool checkingSession;

    /// <summary>
    /// Signs out on this device: the session is forgotten, the local record keeps its scores but
    /// no longer names the account (the next account's name and id take its place), and the sign-in
    /// scene opens, at the e-mail sign-in when the player chose another account.
    /// </summary>
    public void SignOut(bool chooseEmail)
    {
        Log.Info(chooseEmail ? "the player switches accounts" : "the player signs out");
        auth?.SignOut();
        Forget();
        emailSignInNext = chooseEmail;
        SceneManager.LoadScene(LoginScene.Name);
    }

    private void Forget()
    {
        user = null;
        displayName = null;
        var u = GetLocalUser();
        u.userID = null;
        u.displayName = null;
        SaveLocalUser();
        LoginStatusChanged(LoginStatus.NotSignedIn);
    }

    /// <summary>Asks the cloud whether it still accepts the session, and takes the account as it is now (a confirmed address).</summary>
    public void CheckSession()
    {
        sinceSessionCheck = 0;
        var a = auth;
        if (a?.CurrentUser == null || checkingSession) return;
        checkingSession = true;
        a.ReloadCurrentUserAsync().ThenOnFrame(this, t =>
        {
            checkingSession = false;
            if (t.IsCompletedSuccessfully) { user = Info(t.Result); return; }
            // a passing failure says nothing about the session: the next check asks again
            if (AccountErrors.CodeOf((Exception?)t.Exception ?? new TaskCanceledException()) != CloudErrorCode.SessionExpired)
                Log.Info("the session could not be checked: " + t.FailureReason());
            NoticeEndedSession();
        });
    }

    // every frame: the accounts service may have forgotten an ended session during any call
    private void WatchSession(float dt)
    {
        if (auth == null) return;
        NoticeEndedSession();
        if (user == null || auth.CurrentUser == null) return;
        sinceSessionCheck += dt;
        if (sinceSessionCheck >= sessionCheckSeconds) CheckSession();
    }

    private void NoticeEndedSession()
    {
        if (user == null || auth is not { SessionEnded: true, CurrentUser: null }) return;
        Log.Warning("the cloud ended this device's session; the player is asked to sign in again");
        sessionEnded = true;
        Forget();
        if (SceneManager.GetActiveScene().name != LoginScene.Name) SceneManager.LoadScene(LoginScene.Name);
    }
}
