/*
 * Runs the cloud calls inside the calling process by wrapping each server call in a delegate and
 * queuing it on the executor. Account calls go straight to the auth server. Database calls and
 * link creation first turn the token into a caller with Authenticate, then pass that caller on, so
 * the servers behind them receive an identity and not a token. The class keeps no state of its own
 * beyond the references it was given.
 */
using Zumbix.Cloud.Execution;
using Zumbix.Cloud.Links;
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Transport;

/// <summary>The cloud in the game's own process: each call runs on the executor (the thread pool) against the servers.</summary>
public sealed class InProcessTransport : ICloudTransport
{
    private readonly AuthServer auth;
    private readonly DatabaseServer db;
    private readonly ShortLinkServer links;
    private readonly ICloudExecutor executor;

    public InProcessTransport(AuthServer auth, DatabaseServer db, ShortLinkServer links, ICloudExecutor? executor = null)
    {
        this.auth = auth;
        this.db = db;
        this.links = links;
        // Without an executor the calls go to the thread pool one; passing another decides where
        // every call of this transport runs.
        this.executor = executor ?? CloudExecutors.ThreadPool;
    }

    // Queued, never a completed task: the caller's continuation must not run on its own thread.
    private Task<T> Run<T>(Func<T> f) => executor.Run(f);
    private Task Run(Action f) => executor.Run(f);

    public Task<AuthSession> SignInAnonymouslyAsync() => Run(auth.SignInAnonymously);
    public Task<AuthSession> SignUpAsync(string email, string password) => Run(() => auth.SignUp(email, password));
    public Task<AuthSession> SignInAsync(string email, string password) => Run(() => auth.SignIn(email, password));
    public Task<IReadOnlyList<string>> SignInMethodsAsync(string email) => Run(() => auth.SignInMethods(email));
    public Task<AuthSession> ResumeAsync(string token) => Run(() => auth.Resume(token));
    public Task<AuthSession> LinkEmailAsync(string token, string email, string password) => Run(() => auth.LinkEmail(token, email, password));
    public Task SendEmailVerificationAsync(string token) => Run(() => auth.SendEmailVerification(token));
    public Task<AccountInfo> VerifyEmailAsync(string code) => Run(() => auth.VerifyEmail(code));
    public Task SendPasswordResetAsync(string email) => Run(() => auth.SendPasswordReset(email));
    public Task<AuthSession> ConfirmPasswordResetAsync(string code, string newPassword) => Run(() => auth.ConfirmPasswordReset(code, newPassword));
    public Task<AuthSession> UpdateDisplayNameAsync(string token, string displayName) => Run(() => auth.UpdateDisplayName(token, displayName));

    // the embedded sessions end only by running out or by a password reset
    public Task SignOutAsync(string token) => Run(() => { });

    /// <summary>
    /// Authenticate sits inside the queued delegate, so the token is judged when the job runs, not
    /// when the caller asks, and that work stays off the caller's thread. A null token is passed on
    /// as it is.
    /// </summary>
    public Task<TreeNode?> ReadAsync(string? token, string path) => Run(() => db.Read(auth.Authenticate(token), path));

    public Task<IReadOnlyList<KeyValuePair<string, TreeNode>>> QueryAsync(string? token, string path, string member, int limit) =>
        Run(() => db.Query(auth.Authenticate(token), path, member, limit));

    public Task WriteAsync(string? token, string path, TreeNode? value) => Run(() => db.Write(auth.Authenticate(token), path, value));

    /// <summary>
    /// The token is turned into a caller once, as the listener starts. The task's result is the
    /// handle that the subscriber must keep to end the listener.
    /// </summary>
    public Task<IDisposable> SubscribeAsync(string? token, string path, Action<TreeNode?> onValue) =>
        Run(() => db.Subscribe(auth.Authenticate(token), path, onValue));

    public Task<ShortLink> CreateShortLinkAsync(string? token, ShortLinkRequest request) =>
        Run(() => links.Create(auth.Authenticate(token), request));

    public Task<Uri?> ResolveLinkAsync(Uri link) => Run(() => links.Resolve(link));

    /// <summary>
    /// The servers and the executor came in through the constructor, so disposing the transport
    /// leaves them running for whoever else holds them.
    /// </summary>
    public void Dispose() { }
}
