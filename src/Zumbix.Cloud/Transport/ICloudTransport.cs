using Zumbix.Cloud.Links;
using Zumbix.Cloud.Server;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Transport;

/// <summary>
/// How the clients reach the cloud: in-process by default, over the network later. Requests carry
/// the session token; the far side decides who the caller is. Every task completes on a worker thread.
/// </summary>
public interface ICloudTransport : IDisposable
{
    Task<AuthSession> SignInAnonymouslyAsync();
    Task<AuthSession> SignUpAsync(string email, string password);
    Task<AuthSession> SignInAsync(string email, string password);
    Task<IReadOnlyList<string>> SignInMethodsAsync(string email);
    Task<AuthSession> ResumeAsync(string token);
    Task<AuthSession> LinkEmailAsync(string token, string email, string password);
    Task SendEmailVerificationAsync(string token);
    Task<AccountInfo> VerifyEmailAsync(string code);
    Task SendPasswordResetAsync(string email);
    Task<AuthSession> ConfirmPasswordResetAsync(string code, string newPassword);
    Task<AuthSession> UpdateDisplayNameAsync(string token, string displayName);
    Task SignOutAsync(string token);

    Task<TreeNode?> ReadAsync(string? token, string path);
    Task<IReadOnlyList<KeyValuePair<string, TreeNode>>> QueryAsync(string? token, string path, string member, int limit);
    Task WriteAsync(string? token, string path, TreeNode? value);

    /// <summary>Starts a value listener; <paramref name="onValue"/> runs on an event thread, now and after each change.</summary>
    Task<IDisposable> SubscribeAsync(string? token, string path, Action<TreeNode?> onValue);

    Task<ShortLink> CreateShortLinkAsync(string? token, ShortLinkRequest request);
    Task<Uri?> ResolveLinkAsync(Uri link);
}
