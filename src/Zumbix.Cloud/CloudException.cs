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
    Offline,
}

/// <summary>A refused or failed cloud call.</summary>
public sealed class CloudException : Exception
{
    public CloudException(CloudErrorCode code, string message, Exception? inner = null) : base(message, inner) => Code = code;

    public CloudErrorCode Code { get; }

    public override string ToString() => $"{Code}: {Message}";
}
