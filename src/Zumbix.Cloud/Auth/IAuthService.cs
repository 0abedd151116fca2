namespace Zumbix.Cloud.Auth;

/// <summary>A signed-in account as the game sees it.</summary>
public sealed record CloudUser(string UserId, string? Email, string? DisplayName, bool IsAnonymous, bool IsEmailVerified, bool IsOperator);

/// <summary>An e-mail address with its password, to link an account with. The password never shows in its text form.</summary>
public sealed class EmailCredential
{
    private EmailCredential(string email, string password)
    {
        Email = email;
        Password = password;
    }

    public static EmailCredential Create(string email, string password) =>
        new(email ?? throw new ArgumentNullException(nameof(email)), password ?? throw new ArgumentNullException(nameof(password)));

    public string Email { get; }

    internal string Password { get; }

    public override string ToString() => $"EmailCredential {{ Email = {Email} }}";
}

public sealed class CurrentUserChangedEventArgs(CloudUser? user) : EventArgs
{
    public CloudUser? User { get; } = user;
}

/// <summary>
/// Accounts. The signed-in account is remembered in the client's data folder and is current again on
/// the next run. Every task completes on a worker thread; failures are <see cref="CloudException"/>s.
/// </summary>
public interface IAuthService
{
    /// <summary>The signed-in account; null before any sign-in.</summary>
    CloudUser? CurrentUser { get; }

    /// <summary>Raised on a worker thread whenever the current account or its details change.</summary>
    event EventHandler<CurrentUserChangedEventArgs>? CurrentUserChanged;

    Task<CloudUser> SignInAnonymouslyAsync();

    Task<CloudUser> CreateUserWithEmailAndPasswordAsync(string email, string password);

    Task<CloudUser> SignInWithEmailAndPasswordAsync(string email, string password);

    /// <summary>The sign-in methods registered for the address: ["password"], or none.</summary>
    Task<IReadOnlyList<string>> FetchSignInMethodsAsync(string email);

    /// <summary>Gives the current (anonymous) account an e-mail credential; its user id and data stay.</summary>
    Task<CloudUser> LinkWithCredentialAsync(EmailCredential credential);

    /// <summary>E-mails the current account a code that confirms its address.</summary>
    Task SendEmailVerificationAsync();

    /// <summary>Confirms an address with the code from the verification e-mail.</summary>
    Task<CloudUser> ConfirmEmailVerificationAsync(string code);

    Task SendPasswordResetEmailAsync(string email);

    /// <summary>
    /// Sets a new password with the code from the reset e-mail and signs in with it; earlier sessions
    /// of that account end.
    /// </summary>
    Task<CloudUser> ConfirmPasswordResetAsync(string code, string newPassword);

    /// <summary>Sets the display name of the current account's profile.</summary>
    Task<CloudUser> UpdateDisplayNameAsync(string displayName);

    /// <summary>Forgets the current account on this client and ends its session in the cloud: the token stops working everywhere.</summary>
    void SignOut();

    /// <summary>
    /// True once the cloud refused this client's session, the remembered one at start-up or the
    /// current one later (a password reset elsewhere ends every other session of the account, and
    /// a session also runs out): the account was forgotten here. A sign-in or sign-out clears it.
    /// </summary>
    bool SessionEnded { get; }

    /// <summary>
    /// The current account as the cloud holds it now (an address confirmed elsewhere shows). A
    /// session the cloud no longer accepts is forgotten here, <see cref="SessionEnded"/> turns true
    /// and the task fails with <see cref="CloudErrorCode.SessionExpired"/>.
    /// </summary>
    Task<CloudUser> ReloadCurrentUserAsync();
}
