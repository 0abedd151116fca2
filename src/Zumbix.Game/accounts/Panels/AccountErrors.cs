using Zumbix.Cloud;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>What the player reads when an account or console call fails: the cloud's reason as a text key.</summary>
public static class AccountErrors
{
    /// <summary>The cloud's code inside a failed task's exception; null when the failure did not come from the cloud.</summary>
    public static CloudErrorCode? CodeOf(Exception e)
    {
        while (e is AggregateException { InnerException: { } inner }) e = inner;
        return (e as CloudException)?.Code;
    }

    /// <summary>The text key for a failure; <paramref name="fallbackKey"/> when the code says nothing more precise.</summary>
    public static string KeyFor(CloudErrorCode? code, string fallbackKey) => code switch
    {
        CloudErrorCode.InvalidEmail => "errInvalidEmail",
        CloudErrorCode.EmailAlreadyInUse => "errEmailInUse",
        CloudErrorCode.WeakPassword => "errWeakPassword",
        CloudErrorCode.WrongPassword => "errWrongPassword",
        CloudErrorCode.UserNotFound => "errUserNotFound",
        CloudErrorCode.InvalidCode => "errInvalidCode",
        CloudErrorCode.SessionExpired or CloudErrorCode.NotSignedIn => "errSignInAgain",
        CloudErrorCode.AlreadyLinked => "errAlreadyLinked",
        CloudErrorCode.MailFailure => "errMail",
        CloudErrorCode.PermissionDenied => "errPermission",
        CloudErrorCode.InvalidPath or CloudErrorCode.InvalidKey or CloudErrorCode.InvalidQuery => "errPath",
        CloudErrorCode.InvalidValue or CloudErrorCode.InvalidJson or CloudErrorCode.ValueTooLarge => "errValue",
        CloudErrorCode.StorageFailure or CloudErrorCode.Disposed => "errUnavailable",
        _ => fallbackKey,
    };

    public static string KeyFor(Exception e, string fallbackKey) => KeyFor(CodeOf(e), fallbackKey);

    /// <summary>
    /// The text key for a failed sign-in call of the login manager. Without an accounts service the
    /// game data is unavailable; otherwise the cloud's code decides, or the call's own fallback.
    /// </summary>
    public static string ForLoginFailure(LoginManager manager, string fallbackKey)
    {
        if (manager == null || manager.auth == null) return "errUnavailable";
        return KeyFor(manager.failureCode, fallbackKey);
    }
}
