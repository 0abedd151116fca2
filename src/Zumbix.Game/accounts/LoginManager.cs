using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts;

/// <summary>How far sign-in has come.</summary>
public enum LoginStatus { Default = 0, NotSignedIn = 1, FirstSignIn = 2, SignedIn = 3, GDPRChecked = 4 }

/// <summary>Told of every change of sign-in state.</summary>
public sealed class LoginEvent : GameEvent<LoginStatus> { }

/// <summary>
/// The single, long-lived owner of the player's account and of the local user record
/// "/localUser.user". The record works with or without an account.
/// </summary>
public sealed partial class LoginManager : Component
{
    /// <summary>The one LoginManager of the calling frame thread's game, or null.</summary>
    public static LoginManager? instance
    {
        get => HostServices.OfCurrent<LoginManager>();
        private set => HostServices.SetOnCurrent(value);
    }
    public LoginEvent loginEvent = new LoginEvent();
    public LoginStatus loginStatus = LoginStatus.Default;
    public string? displayName;
    public string localUserFileName = Parameters.localUserFileName;
    /// <summary>The account last seen signed in; none before.</summary>
    public AccountInfo? user;

    private LocalUserFile? file;

    public User localUser => File.localUser;

    private LocalUserFile File => file ??= new LocalUserFile(GameContext.current.persistentDataPath, () => user);

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        auth = null;
    }

    public void LoginStatusChanged(LoginStatus status)
    {
        Log.Info("LoginStatusChanged");
        loginStatus = status;
        loginEvent.Invoke(status);
        // games finished before a kill, or while nobody was signed in, are paid now
        if (status == LoginStatus.SignedIn) SendPendingGames();
    }

    public User GetLocalUser() => File.GetLocalUser();
    public void SaveLocalUser() => File.SaveLocalUser();
    public void UpdateHighScore(GameMode mode, Difficulty difficulty, int bestScore) => File.UpdateHighScore(mode, difficulty, bestScore);
    public void UpdateAchievements(GameMode mode, Difficulty difficulty, int achieved) => File.UpdateAchievements(mode, difficulty, achieved);
    public void SaveTodayScore(int day, int score) => File.SaveTodayScore(day, score);
    public bool IsOfferUsed(string? name) => File.IsOfferUsed(name);
    public void OfferUsed(string? name) => File.OfferUsed(name);
}
