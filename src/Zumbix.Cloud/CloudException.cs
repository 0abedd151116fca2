namespace Zumbix.Cloud;

/// <summary>Why a cloud call failed. The message always says what to change.</summary>
public enum CloudErrorCode
{
    InvalidPath,
    InvalidKey,
    InvalidValue,
    InvalidJson,
    ValueTooLarge,
    PermissionDenied,
    NotSignedIn,
    InvalidQuery,
    InvalidEmail,
    EmailAlreadyInUse,
    WeakPassword,
    WrongPassword,
    UserNotFound,
    InvalidCode,
    SessionExpired,
    AlreadyLinked,
    InvalidLink,
    StorageFailure,
    MailFailure,
    Disposed,
    /// <summary>Too many sign-in tries or new accounts from here; <see cref="CloudException.RetryAfter"/> says when to try again.</summary>
    TooManyAttempts,
    /// <summary>The player has written more than the cloud keeps for one player, or too often.</summary>
    QuotaExceeded,
    Offline,
}

/// <summary>A refused or failed cloud call.</summary>
public sealed class CloudException : Exception
{
    public CloudException(CloudErrorCode code, string message, Exception? inner = null) : base(message, inner) => Code = code;

    public CloudException(CloudErrorCode code, string message, TimeSpan retryAfter) : base(message) => (Code, RetryAfter) = (code, retryAfter);

    public CloudErrorCode Code { get; }

    /// <summary>How long to wait before the same call can succeed; null when waiting does not help.</summary>
    public TimeSpan? RetryAfter { get; }

    public override string ToString() => $"{Code}: {Message}";
}
