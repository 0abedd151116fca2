using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>
/// The texts of the sign-in scene, the profile and the developer console, by key, in English.
/// The language resource carries them in every language; these fill any key it lacks.
/// </summary>
public static class AccountTexts
{
    public static readonly (string key, string english)[] Keys =
    {
        // sign-in scene
        ("loginGuestTitle", "Play as a guest"),
        ("loginGuestHint", "Choose the name other players see"),
        ("loginNamePlaceholder", "Your name"),
        ("loginNameRule", "At least 3 characters"),
        ("loginPlay", "Play"),
        ("loginOr", "or"),
        ("loginWithEmail", "Sign in with e-mail"),
        ("loginSigningIn", "Signing in…"),
        // e-mail sign-in and sign-up
        ("loginEmailTitle", "Sign in with e-mail"),
        ("loginWelcomeBack", "Welcome back"),
        ("loginCreateTitle", "Create your account"),
        ("loginEmailCaption", "E-mail address"),
        ("loginEmailPlaceholder", "name@example.com"),
        ("loginPasswordCaption", "Password"),
        ("loginPasswordPlaceholder", "At least 6 characters"),
        ("loginNameCaption", "Display name"),
        ("loginContinue", "Continue"),
        ("loginSignIn", "Sign in"),
        ("loginCreateAccount", "Create account"),
        ("loginForgotPassword", "Forgot your password?"),
        ("loginOtherAddress", "Use another address"),
        ("loginBack", "Back"),
        // password reset
        ("resetTitle", "Reset your password"),
        ("resetHint", "Enter your e-mail address and we will send you a code."),
        ("resetSendCode", "Send code"),
        ("reset_link_sent", "We sent you an e-mail with a code. Enter it below with a new password."),
        ("resetCodeCaption", "Code from the e-mail"),
        ("resetCodePlaceholder", "Paste the code here"),
        ("resetNewPasswordCaption", "New password"),
        ("resetSetPassword", "Set new password"),
        ("resetDone", "Your new password is set. Signing you in…"),
        // linking an account to an e-mail
        ("linkTitle", "Link an e-mail"),
        ("linkHint", "Keep your progress: sign in with this e-mail on any computer."),
        ("linkButton", "Link e-mail"),
        ("linkAddressTaken", "This address already belongs to another account. Choose another address."),
        // failures
        ("errInvalidEmail", "That is not an e-mail address."),
        ("errEmailInUse", "An account already uses this e-mail address."),
        ("errWeakPassword", "A password needs 6 to 128 characters."),
        ("errWrongPassword", "The password is not right. Try again or reset it."),
        ("errUserNotFound", "No account uses this e-mail address."),
        ("errInvalidCode", "The code is not valid or has expired. Ask for a new e-mail."),
        ("errSignInAgain", "Your session has ended. Please sign in again."),
        ("errAlreadyLinked", "This account already has an e-mail address."),
        ("errMail", "The e-mail could not be sent. Try again later."),
        ("errPermission", "Permission denied: this account may not do that."),
        ("errPath", "That path is not valid."),
        ("errValue", "That value cannot be stored."),
        ("errUnavailable", "The game data is not available right now. Try again."),
        ("errSignInFailed", "Signing in did not work. Check the e-mail and the password."),
        ("errSignUpFailed", "The account could not be created. Try again."),
        ("errGuestFailed", "Signing in did not work. Try again."),
        ("errGeneric", "Something went wrong. Try again."),
        // profile
        ("profileTitle", "Profile"),
        ("profileNameCaption", "Display name"),
        ("profileEmailCaption", "E-mail"),
        ("profileGuest", "Guest account, no e-mail yet"),
        ("profileLinkEmail", "Link an e-mail"),
        ("profileBestScores", "Best scores"),
        ("profileHighestLevel", "Highest level completed"),
        ("profileAdsConsent", "Personalised ads"),
        ("profileConsentAllowed", "Allowed"),
        ("profileConsentRefused", "Not allowed"),
        ("profileConsentUnknown", "Not asked yet"),
        ("profileConsole", "Developer console"),
        // developer console
        ("consoleTitle", "Developer console"),
        ("consoleAccount", "Operator {0}"),
        ("consoleOperatorOnly", "Only an operator account can use the console."),
        ("consoleReadCaption", "Read a path"),
        ("consoleWriteCaption", "Write a text value"),
        ("consolePathPlaceholder", "path/to/node"),
        ("consoleValuePlaceholder", "Value, stored as text"),
        ("consoleRead", "Read"),
        ("consoleWrite", "Write"),
        ("consoleCopy", "Copy"),
        ("consoleReadDone", "Value read"),
        ("consoleNoValue", "No value at this path"),
        ("consoleWriteDone", "Saved"),
        ("consolePathNeeded", "Type the path to write to."),
        ("consoleCopied", "Copied to the clipboard"),
    };

    /// <summary>Gives every key the language resource lacks its English text; keys it has stay as they are.</summary>
    public static void InstallMissing()
    {
        Dictionary<string, string> missing = null;
        foreach (var (key, english) in Keys)
            if (Texts.Get(key) == key) (missing ??= new Dictionary<string, string>())[key] = english;
        if (missing != null) Texts.Install(missing);
    }
}
