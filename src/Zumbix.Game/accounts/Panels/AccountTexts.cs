/*
 * Pairs text keys with their English wording for the account panels, the profile and the developer
 * console; it is data with no logic. Code elsewhere names a text by its key: AccountErrors, for
 * example, turns a wrong-password code into "errWrongPassword", whose wording stands here. Keys
 * are plain strings that the compiler does not check, so renaming one means changing the table and
 * its users together. Some keys AccountErrors returns, such as "noConnection" and "invalidEmail",
 * have no entry in this table.
 */
namespace Zumbix.Game.Accounts.Panels;

/// <summary>
/// The texts the sign-in panels, the profile and the developer console add, by key, in English.
/// The screens also use the sign-in, profile and consent keys the texts already had.
/// </summary>
public static class AccountTexts
{
    /// <summary>
    /// A {0} marks the place for a value given along with the key, as TextRef carries in its args,
    /// so "consoleAccount" needs one value. The 6 in "loginPasswordPlaceholder" is written out by
    /// hand and has to stay equal to AccountUi.MinimumPassword, which the e-mail panel checks
    /// against.
    /// </summary>
    public static readonly (string key, string english)[] Keys =
    {
        ("loginOr", "or"),
        ("loginEmailPlaceholder", "name@example.com"),
        ("loginPasswordPlaceholder", "At least 6 characters"),
        ("loginOtherAddress", "Use another address"),
        ("resetHint", "Enter your e-mail address and we will send you a code."),
        ("resetEnterCode", "Enter the code from the e-mail and a new password."),
        ("resetCode", "Code from the e-mail"),
        ("resetNewPassword", "New password"),
        ("resetDone", "Your new password is set. Signing you in…"),
        ("linkAddressTaken", "This address already belongs to another account. Choose another address."),
        ("errEmailInUse", "An account already uses this e-mail address."),
        ("errWrongPassword", "The password is not right. Try again or reset it."),
        ("errUserNotFound", "No account uses this e-mail address."),
        ("errInvalidCode", "The code is not valid or has expired. Ask for a new e-mail."),
        ("errSignInAgain", "Your session has ended. Please sign in again."),
        ("errAlreadyLinked", "This account already has an e-mail address."),
        ("errPermission", "Permission denied: this account may not do that."),
        ("errPath", "That path is not valid."),
        ("errValue", "That value cannot be stored."),
        ("profileGuest", "Guest account, no e-mail yet"),
        ("consentAllowed", "Allowed"),
        ("consentRefused", "Not allowed"),
        ("consentUnknown", "Not asked yet"),
        ("developerConsole", "Developer console"),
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
        ("consoleFailed", "The call failed."),
        ("inspectLevels", "Levels"),
        ("inspectLevelNumber", "Level number"),
        ("inspectPlayAsBot", "Play as bot"),
        ("inspectNoFigures", "No verifier figures for this level."),
    };
}
