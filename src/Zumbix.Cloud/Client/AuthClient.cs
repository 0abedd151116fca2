/*
 * Holds the client's signed-in session, a token with its user, and keeps the token in a session
 * file so that the next run can resume it. Calls that answer with a session run through Adopt,
 * which saves the token, clears the ended flag and announces the user. Calls made for the current
 * account take its token first and run through Watched, which forgets the session when the cloud
 * reports it expired. At start-up ResumeRemembered checks the saved token with the cloud, while
 * AssumeRemembered takes it unchecked with a user the caller supplies.
 */
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Auth;
using Zumbix.Cloud.Execution;
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Transport;

namespace Zumbix.Cloud.Client;

internal sealed class AuthClient : IAuthService
{
    private readonly ICloudTransport transport;
    private readonly SessionFile file;
    private readonly ILogger log;
    private readonly ICloudExecutor executor;
    /// <summary>
    /// Read without a lock. Token and user sit in one immutable record, so code that takes this
    /// reference once gets a matching pair.
    /// </summary>
    private volatile Session? current;

    private sealed record Session(string Token, CloudUser User);

    public AuthClient(ICloudTransport transport, SessionFile file, ILogger log, ICloudExecutor executor)
    {
        this.transport = transport;
        this.file = file;
        this.log = log;
        this.executor = executor;
    }

    public CloudUser? CurrentUser => current?.User;

    /// <summary>
    /// Set when a resume or a watched call meets SessionExpired; cleared by Adopt and SignOut.
    /// </summary>
    private volatile bool sessionEnded;
    /// <summary>
    /// Makes the compare and clear in Watched one step: of several calls refused for the same
    /// token, only the first still finds it current and cleans up.
    /// </summary>
    private readonly object gate = new();

    public bool SessionEnded => sessionEnded;

    internal string? Token => current?.Token;

    /// <summary>
    /// Asks the file, not memory, so it can be true while CurrentUser is still null.
    /// </summary>
    internal bool RemembersAccount => file.Load() is not null;

    public event EventHandler<CurrentUserChangedEventArgs>? CurrentUserChanged;

    /// <summary>
    /// Signs the remembered account in again, at start-up before the game looks; later (a server that was
    /// away at start-up) with <paramref name="announce"/>, so the game hears of it. False when the cloud
    /// could not say whether the session still holds.
    /// </summary>
    internal bool ResumeRemembered(bool announce = false)
    {
        var token = file.Load();
        // Nothing remembered is a settled answer, so the caller has no reason to try again.
        if (token is null) return true;
        try
        {
            var resuming = transport.ResumeAsync(token);
            executor.Wait(resuming);
            // GetResult rethrows the task's own exception instead of an AggregateException, so the
            // CloudException handlers below can match it.
            var s = resuming.GetAwaiter().GetResult();
            if (announce) SetCurrent(new Session(s.Token, ToUser(s.Account)));
            else current = new Session(s.Token, ToUser(s.Account));
            file.Save(s.Token);
            log.Info($"remembered account {s.Account.UserId} signed in");
            return true;
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.SessionExpired)
        {
            // An expired session is a definite answer: the token is dropped so the next start does
            // not try it again, and the result is true.
            file.Delete();
            sessionEnded = true;
            log.Info("the remembered session has ended; the player signs in again");
            if (announce) SetCurrent(null);
            return true;
        }
        catch (CloudException e)
        {
            log.Warning("the remembered account could not be signed in: " + e.Message);
            // The file stays in place here, so the token can be tried again. Only Offline leaves
            // the question open and gives false.
            return e.Code != CloudErrorCode.Offline;
        }
    }

    /// <summary>
    /// Takes the remembered session with the account as last seen, while the server cannot be asked: the
    /// player plays on under that account, and the session is checked once the server answers.
    /// </summary>
    internal bool AssumeRemembered(CloudUser user)
    {
        var token = file.Load();
        // A session already in place wins over the assumed one. On success no event is raised.
        if (token is null || current is not null) return false;
        current = new Session(token, user);
        return true;
    }

    /// <summary>
    /// Sign-ins carry no token of the current session, so they are not watched. If one fails, Adopt
    /// throws before it changes anything and the current account stays.
    /// </summary>
    public Task<CloudUser> SignInAnonymouslyAsync() => Adopt(transport.SignInAnonymouslyAsync());

    public Task<CloudUser> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        Adopt(transport.SignUpAsync(email, password));

    public Task<CloudUser> SignInWithEmailAndPasswordAsync(string email, string password) =>
        Adopt(transport.SignInAsync(email, password));

    public Task<IReadOnlyList<string>> FetchSignInMethodsAsync(string email) => transport.SignInMethodsAsync(email);

    public Task<CloudUser> LinkWithCredentialAsync(EmailCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        // Read once, so the token sent is also the one Watched compares later, even if another
        // sign-in happens in between.
        var token = Token;
        return token is null ? NotSignedIn<CloudUser>() : Adopt(Watched(transport.LinkEmailAsync(token, credential.Email, credential.Password), token));
    }

    public Task SendEmailVerificationAsync()
    {
        var token = Token;
        // The bool only fills the type parameter; the caller sees a plain failed Task.
        return token is null ? NotSignedIn<bool>() : Watched(transport.SendEmailVerificationAsync(token), token);
    }

    public async Task<CloudUser> ConfirmEmailVerificationAsync(string code)
    {
        var account = await transport.VerifyEmailAsync(code).ConfigureAwait(false);
        var user = ToUser(account);
        var s = current;
        // The code may belong to another account. With A signed in and a code of B, B's details
        // are returned and A stays current. On a match only the user is replaced and the token is
        // kept, since this answer brings none.
        if (s is not null && s.User.UserId == user.UserId) SetCurrent(s with { User = user });
        return user;
    }

    public Task SendPasswordResetEmailAsync(string email) => transport.SendPasswordResetAsync(email);

    public Task<CloudUser> ConfirmPasswordResetAsync(string code, string newPassword) =>
        Adopt(transport.ConfirmPasswordResetAsync(code, newPassword));

    public Task<CloudUser> UpdateDisplayNameAsync(string displayName)
    {
        var token = Token;
        return token is null ? NotSignedIn<CloudUser>() : Adopt(Watched(transport.UpdateDisplayNameAsync(token, displayName), token));
    }

    public Task<CloudUser> ReloadCurrentUserAsync()
    {
        var token = Token;
        // Resuming with the current token fetches the account afresh; Adopt then raises the event
        // even if no detail changed.
        return token is null ? NotSignedIn<CloudUser>() : Adopt(Watched(transport.ResumeAsync(token), token));
    }

    public void SignOut()
    {
        // Taken before SetCurrent clears it, because the cloud needs it below. The local sign-out
        // comes first and holds even if the cloud call fails.
        var token = Token;
        file.Delete();
        sessionEnded = false;
        SetCurrent(null);
        if (token is null) return;
        // forgetting the token here is not enough: a copy of it must stop working too
        SignedOut = transport.SignOutAsync(token).ContinueWith(t =>
        {
            // The failure ends here as a log line, so awaiting SignedOut does not throw for it.
            if (t.IsFaulted) log.Warning("the cloud could not end the session: " + t.Exception!.GetBaseException().Message);
        }, CancellationToken.None, TaskContinuationOptions.None, executor.Scheduler);
    }

    /// <summary>Done once the cloud has ended the session of the last sign-out.</summary>
    internal Task SignedOut { get; private set; } = Task.CompletedTask;

    // a call the cloud refused for an ended session forgets that session, unless another took its place meanwhile
    private async Task<T> Watched<T>(Task<T> call, string token)
    {
        try { return await call.ConfigureAwait(false); }
        catch (CloudException e) when (e.Code == CloudErrorCode.SessionExpired)
        {
            bool ended;
            lock (gate)
            {
                ended = current?.Token == token;
                if (ended) current = null;
            }
            // Done after the lock is released, so no listener runs while it is held. The flag is
            // set before SetCurrent, so a listener told of the null user already reads
            // SessionEnded as true.
            if (ended)
            {
                file.Delete();
                sessionEnded = true;
                log.Info("the cloud ended this client's session; the player signs in again");
                SetCurrent(null);
            }
            // The caller gets SessionExpired whether or not the session was forgotten here.
            throw;
        }
    }

    /// <summary>
    /// Gives a call without a result a dummy one, so the generic overload does the work.
    /// </summary>
    private async Task Watched(Task call, string token) => await Watched(WithResult(call), token).ConfigureAwait(false);

    private static async Task<bool> WithResult(Task call)
    {
        await call.ConfigureAwait(false);
        return true;
    }

    private async Task<CloudUser> Adopt(Task<AuthSession> call)
    {
        var s = await call.ConfigureAwait(false);
        var user = ToUser(s.Account);
        // A token that cannot be written does not fail the sign-in: the account works for this
        // run.
        try { file.Save(s.Token); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the account could not be remembered in {file.Path}: {e.Message}");
        }
        sessionEnded = false;
        SetCurrent(new Session(s.Token, user));
        return user;
    }

    /// <summary>
    /// Replaces the session before raising the event, so CurrentUser already shows the new account
    /// when handlers run. A listener's exception is logged, not passed on, so it cannot fail the
    /// sign-in that caused it.
    /// </summary>
    private void SetCurrent(Session? s)
    {
        current = s;
        try { executor.Callback(() => CurrentUserChanged?.Invoke(this, new CurrentUserChangedEventArgs(s?.User))); }
        catch (Exception e) { log.Error("a sign-in listener threw: " + e.Message); }
    }

    /// <summary>
    /// Reports the missing account through the returned task, so callers handle it like a refusal
    /// by the cloud.
    /// </summary>
    private Task<T> NotSignedIn<T>() =>
        executor.Fail<T>(new CloudException(CloudErrorCode.NotSignedIn, "No account is signed in."));

    private static CloudUser ToUser(AccountInfo a) => new(a.UserId, a.Email, a.DisplayName, a.IsAnonymous, a.IsEmailVerified, a.IsOperator);
}
