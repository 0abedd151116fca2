using Zumbix.Cloud;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>A text key with the values for its {0}-style places.</summary>
public readonly record struct TextRef(string key, params object[] args)
{
    public static implicit operator TextRef(string key) => new(key);
}

/// <summary>What the player reads when an account or console call fails: the cloud's reason as a text key.</summary>
public static class AccountErrors
{
    /// <summary>The cloud's code inside a failed task's exception; null when the failure did not come from the cloud.</summary>
    public static CloudErrorCode? CodeOf(Exception e)
    {
        while (e is AggregateException { InnerException: { } inner }) e = inner;
        return (e as CloudException)?.Code;
    }

    /// <summary>How long the cloud asked to wait inside a failed task's exception; null when it did not ask.</summary>
    public static TimeSpan? RetryAfterOf(Exception e)
    {
        while (e is AggregateException { InnerException: { } inner }) e = inner;
        return (e as CloudException)?.RetryAfter;
    }

    /// <summary>The text for a failure; <paramref name="fallback"/> (what the call was) when the code says nothing more precise.</summary>
    public static TextRef For(CloudErrorCode? code, string fallback, TimeSpan? retryAfter) => code switch
    {
        CloudErrorCode.TooManyAttempts => new TextRef("errTooManyTries", (long)Math.Max(1, Math.Ceiling((retryAfter ?? TimeSpan.Zero).TotalSeconds))),
        _ => For(code, fallback),
    };

    public static TextRef For(CloudErrorCode? code, string fallback) => code switch
    {
        CloudErrorCode.InvalidEmail => "invalidEmail",
        CloudErrorCode.EmailAlreadyInUse => "errEmailInUse",
        CloudErrorCode.WeakPassword => new TextRef("passwordTooShort", AccountUi.MinimumPassword),
        CloudErrorCode.WrongPassword => "errWrongPassword",
        CloudErrorCode.UserNotFound => "errUserNotFound",
        CloudErrorCode.InvalidCode => "errInvalidCode",
        CloudErrorCode.SessionExpired or CloudErrorCode.NotSignedIn => "errSignInAgain",
        CloudErrorCode.AlreadyLinked => "errAlreadyLinked",
        CloudErrorCode.PermissionDenied => "errPermission",
        CloudErrorCode.InvalidPath or CloudErrorCode.InvalidKey or CloudErrorCode.InvalidQuery => "errPath",
        CloudErrorCode.InvalidValue or CloudErrorCode.InvalidJson or CloudErrorCode.ValueTooLarge => "errValue",
        CloudErrorCode.StorageFailure or CloudErrorCode.Disposed or CloudErrorCode.Offline => "noConnection",
        _ => fallback,
    };

    public static TextRef For(Exception e, string fallback) => For(CodeOf(e), fallback, RetryAfterOf(e));

    /// <summary>
    /// The text for a failed sign-in call of the login manager: without an accounts service there
    /// is no connection; otherwise the cloud's code decides, or the call's own fallback.
    /// </summary>
    public static TextRef ForLoginFailure(LoginManager? manager, string fallback)
    {
        if (manager == null || manager.auth == null) return "noConnection";
        return For(manager.failureCode, fallback, manager.failureRetryAfter);
    }
}
