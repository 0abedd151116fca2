using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>
/// The sign-in panels: guest, e-mail sign-in or sign-up, password reset, and linking a guest account
/// to an e-mail. A panel whose states need different room lays its parts out for its tallest state,
/// under a group hanging from the top edge and one standing on the bottom edge, and fits the window
/// to each state.
/// </summary>
public static class SignInTemplates
{
    /// <summary>Heights the e-mail panel is laid out for, and of its address state.</summary>
    public const float EmailHeight = 900, EmailEntryHeight = 730;
    public const float ResetHeight = 900, ResetSendHeight = 660;
    public const float LinkHeight = 760, LinkEntryHeight = 640;

    private static readonly Vector2 FieldSize = new(560, 80);
    private static readonly Vector2 MainButton = new(460, 88);
    private static readonly Vector2 LinkButton = new(460, 64);
    private static readonly Vector2 BackButton = new(300, 70);

    private static Vector3 At(float y) => new(0, y, 0);

    private static Label Title(Transform w, string key, float y) =>
        Ui.LText(w, "Title", key, At(y), new Vector2(580, 56), Theme.headingSize, Theme.text);

    private static Label Hint(Transform w, string key, float y)
    {
        var l = Ui.LText(w, "Hint", key, At(y), new Vector2(580, 64), Theme.smallSize, Theme.textDim);
        l.wrap = true;
        return l;
    }

    private static GameObject Holder(Transform w, string name) => Ui.Node(name, w, Vector3.Zero, Vector2.Zero);

    /// <summary>The sign-in scene's base panel: a guest name and Play, or the way to e-mail sign-in.</summary>
    public static Template Guest() => new("GuestSignIn", parent =>
    {
        var (root, w, _) = AccountUi.Frame(parent, "AnonymLoginPanel", new Vector2(620, 600), PanelDirection.Bottom, -80, dim: false);
        var panel = new AnonymLoginPanel();
        Title(w, "playAsGuest", 245);
        Ui.LText(w, "GuestHint", "anonymousNamePrompt", At(195), new Vector2(560, 36), Theme.smallSize, Theme.textDim);
        var name = AccountUi.Field(w, "DisplayName", "playerName", At(125), new Vector2(540, 84), AccountUi.NameLimit);
        var rule = Ui.LText(w, "NameRule", "nameTooShort", At(68), new Vector2(540, 30), 22, Theme.textDim, TextAlign.Left);
        Ui.SetKey(rule, "nameTooShort", AccountUi.MinimumName);
        var play = Ui.LButton(w, "Play", "play", At(-5), MainButton, Theme.good, panel.SignInAnonymously, 34);
        var activator = play.gameObject.AddComponent(new SignInButtonActivator { field = name, minimumCharacterCount = AccountUi.MinimumName, isName = true });
        AccountUi.SubmitWith(name, play);
        var message = AccountUi.Message(w, At(-75), new Vector2(560, 56));
        Ui.LText(w, "Or", "loginOr", At(-125), new Vector2(120, 34), Theme.smallSize, Theme.textDim);
        Ui.Box(w, "RuleLeft", new Vector3(-165, -125, 0), new Vector2(190, 2), Theme.textDim.WithAlpha(0.4f), 0, ImageShape.Rect).raycastTarget = false;
        Ui.Box(w, "RuleRight", new Vector3(165, -125, 0), new Vector2(190, 2), Theme.textDim.WithAlpha(0.4f), 0, ImageShape.Rect).raycastTarget = false;
        Ui.LButton(w, "EmailSignIn", "useEmail", At(-200), new Vector2(460, 84), Theme.button, panel.OpenEmailSignIn);
        panel.displayNameEntry = name;
        panel.signInButton = play;
        panel.activator = activator;
        panel.message = message;
        root.AddComponent(panel);
        return root;
    });

    /// <summary>E-mail sign-in: the address first, then the password or, for a new address, a name and a password.</summary>
    public static Template EmailSignIn() => new("EmailSignIn", parent =>
    {
        var (root, w, _) = AccountUi.Frame(parent, "EmailSignInPanel", new Vector2(640, EmailHeight), PanelDirection.Right);
        var panel = new EmailSignInPanel();
        var top = Holder(w, "Top").transform;
        var bottom = Holder(w, "Bottom").transform;
        var title = Title(top, "welcome", 395);
        Hint(top, "linkAccountText", 333);
        AccountUi.Caption(top, "EmailCaption", "email", At(270), 560);
        var email = AccountUi.Field(top, "Email", "loginEmailPlaceholder", At(215), FieldSize, AccountUi.EmailLimit);

        var check = Holder(top, "CheckHolder");
        var checkButton = Ui.LButton(check.transform, "Check", "next", At(110), MainButton, Theme.button, panel.CheckEmail, 32);
        var checker = checkButton.gameObject.AddComponent(new CheckEmailButton { field = email });
        AccountUi.SubmitWith(email, checkButton);
        AccountUi.Link(check.transform, "Forgot", "forgotPassword", At(15), LinkButton, panel.OpenPasswordReset);

        var signIn = Holder(top, "SignInHolder");
        AccountUi.Caption(signIn.transform, "PasswordCaption", "password", At(140), 560);
        var password = AccountUi.Field(signIn.transform, "Password", "loginPasswordPlaceholder", At(85), FieldSize, AccountUi.PasswordLimit, password: true);
        var signInButton = Ui.LButton(signIn.transform, "SignIn", "signIn", At(-20), MainButton, Theme.good, panel.SignInUser, 32);
        var signInActivator = signInButton.gameObject.AddComponent(new SignInButtonActivator { field = password });
        AccountUi.SubmitWith(password, signInButton);
        AccountUi.Link(signIn.transform, "Forgot", "forgotPassword", At(-115), LinkButton, panel.OpenPasswordReset);

        var signUp = Holder(top, "SignUpHolder");
        AccountUi.Caption(signUp.transform, "NameCaption", "playerName", At(140), 560);
        var name = AccountUi.Field(signUp.transform, "DisplayName", "anonymousNamePrompt", At(85), FieldSize, AccountUi.NameLimit);
        AccountUi.Caption(signUp.transform, "PasswordCaption", "password", At(20), 560);
        var newPassword = AccountUi.Field(signUp.transform, "NewPassword", "loginPasswordPlaceholder", At(-35), FieldSize, AccountUi.PasswordLimit, password: true);
        var signUpButton = Ui.LButton(signUp.transform, "SignUp", "signUp", At(-135), MainButton, Theme.good, panel.SignUpNewUserEmail, 32);
        var signUpActivator = signUpButton.gameObject.AddComponent(new SignInButtonActivator
        {
            field = newPassword,
            also = { (name, AccountUi.MinimumName, true) },
        });
        AccountUi.SubmitWith(newPassword, signUpButton);

        var message = AccountUi.Message(bottom, At(-240), new Vector2(580, 70));
        var other = AccountUi.Link(bottom, "OtherAddress", "loginOtherAddress", At(-318), LinkButton, panel.SetEmailEntryPanel);
        Ui.LButton(bottom, "Back", "back", At(-398), BackButton, Theme.buttonSecondary, panel.Close);

        panel.emailEntry = email;
        panel.passwordEntry = password;
        panel.displayNameEntry = name;
        panel.newPasswordEntry = newPassword;
        panel.checkEmailButton = checker;
        panel.checkHolder = check;
        panel.signInHolder = signIn;
        panel.signUpHolder = signUp;
        panel.emailSignInButton = signInButton;
        panel.signUpButton = signUpButton;
        panel.otherAddressButton = other;
        panel.signInActivator = signInActivator;
        panel.signUpActivator = signUpActivator;
        panel.title = title;
        panel.message = message;
        panel.window = w;
        panel.top = top;
        panel.bottom = bottom;
        root.AddComponent(panel);
        return root;
    });

    /// <summary>Password reset: send the e-mail, then the code from it and a new password.</summary>
    public static Template ResetPassword() => new("ResetPassword", parent =>
    {
        var (root, w, _) = AccountUi.Frame(parent, "ResetPasswordPanel", new Vector2(640, ResetHeight), PanelDirection.Right);
        var panel = new ResetPasswordPanel();
        var top = Holder(w, "Top").transform;
        var bottom = Holder(w, "Bottom").transform;
        Title(top, "resetPassword", 395);

        var send = Holder(top, "SendHolder");
        Hint(send.transform, "resetHint", 332);
        AccountUi.Caption(send.transform, "EmailCaption", "email", At(262), 560);
        var email = AccountUi.Field(top, "Email", "loginEmailPlaceholder", At(207), FieldSize, AccountUi.EmailLimit);
        var sendButton = Ui.LButton(send.transform, "Send", "sendLink", At(102), MainButton, Theme.button, panel.ResetSendPressed, 32);
        var sender = sendButton.gameObject.AddComponent(new CheckEmailButton { field = email });
        AccountUi.SubmitWith(email, sendButton);

        var box = Ui.Box(top, "MessageBox", At(290), new Vector2(580, 140), Theme.panelLight, 18);
        box.raycastTarget = false;
        var boxText = Ui.LText(box.transform, "Text", "reset_link_sent", At(30), new Vector2(548, 66), Theme.smallSize, Theme.text);
        boxText.wrap = true;
        var enterCode = Ui.LText(box.transform, "EnterCode", "resetEnterCode", At(-36), new Vector2(548, 60), 22, Theme.textDim);
        enterCode.wrap = true;

        var code = Holder(top, "CodeHolder");
        AccountUi.Caption(code.transform, "CodeCaption", "resetCode", At(195), 560);
        var codeField = AccountUi.Field(code.transform, "Code", "resetCode", At(140), FieldSize, 512);
        AccountUi.Caption(code.transform, "PasswordCaption", "resetNewPassword", At(75), 560);
        var newPassword = AccountUi.Field(code.transform, "NewPassword", "loginPasswordPlaceholder", At(20), FieldSize, AccountUi.PasswordLimit, password: true);
        var confirm = Ui.LButton(code.transform, "Confirm", "resetPassword", At(-85), MainButton, Theme.good, panel.ConfirmReset, 32);
        var confirmActivator = confirm.gameObject.AddComponent(new SignInButtonActivator
        {
            field = newPassword,
            also = { (codeField, 1, true) },
        });
        AccountUi.SubmitWith(newPassword, confirm);

        var message = AccountUi.Message(bottom, At(-240), new Vector2(580, 70));
        var back = Ui.LButton(bottom, "Back", "back", At(-398), BackButton, Theme.buttonSecondary, panel.Close);
        var ok = Ui.LButton(bottom, "OK", "ok", At(-398), BackButton, Theme.button, panel.Close);

        panel.emailEntry = email;
        panel.codeEntry = codeField;
        panel.newPasswordEntry = newPassword;
        panel.sendButton = sender;
        panel.sendHolder = send;
        panel.codeHolder = code;
        panel.backButton = back;
        panel.okButton = ok;
        panel.confirmButton = confirm;
        panel.confirmActivator = confirmActivator;
        panel.messageBox = box.gameObject;
        panel.messageText = boxText;
        panel.message = message;
        panel.window = w;
        panel.top = top;
        panel.bottom = bottom;
        root.AddComponent(panel);
        return root;
    });

    /// <summary>Linking the signed-in guest account to an e-mail and password (opened from the profile).</summary>
    public static Template LinkEmail() => new("LinkEmail", parent =>
    {
        var (root, w, _) = AccountUi.Frame(parent, "LinkEmailPanel", new Vector2(640, LinkHeight));
        var panel = new LinkPlayerAccountToEmail();
        var top = Holder(w, "Top").transform;
        var bottom = Holder(w, "Bottom").transform;
        Title(top, "linkAccount", 325);
        Hint(top, "linkAccountText", 267);
        AccountUi.Caption(top, "EmailCaption", "email", At(200), 560);
        var email = AccountUi.Field(top, "Email", "loginEmailPlaceholder", At(145), FieldSize, AccountUi.EmailLimit);

        var check = Holder(top, "CheckHolder");
        var checkButton = Ui.LButton(check.transform, "Check", "next", At(40), MainButton, Theme.button, panel.CheckEmail, 32);
        var checker = checkButton.gameObject.AddComponent(new CheckEmailButton { field = email });
        AccountUi.SubmitWith(email, checkButton);

        var link = Holder(top, "LinkHolder");
        AccountUi.Caption(link.transform, "PasswordCaption", "password", At(75), 560);
        var password = AccountUi.Field(link.transform, "Password", "loginPasswordPlaceholder", At(20), FieldSize, AccountUi.PasswordLimit, password: true);
        var linkButton = Ui.LButton(link.transform, "Link", "linkAccount", At(-80), MainButton, Theme.good, panel.LinkUserEmail, 32);
        var linkActivator = linkButton.gameObject.AddComponent(new SignInButtonActivator { field = password });
        AccountUi.SubmitWith(password, linkButton);

        var taken = Holder(top, "SignInHolder");
        AccountUi.Link(taken.transform, "OtherAddress", "loginOtherAddress", At(48), LinkButton, panel.OtherAddress);

        var message = AccountUi.Message(bottom, At(-205), new Vector2(580, 70));
        Ui.LButton(bottom, "Close", "close", At(-325), BackButton, Theme.buttonSecondary, panel.Close);

        panel.emailEntry = email;
        panel.passwordEntry = password;
        panel.checkEmailButton = checker;
        panel.checkHolder = check;
        panel.linkHolder = link;
        panel.signInHolder = taken;
        panel.linkButton = linkButton;
        panel.linkActivator = linkActivator;
        panel.message = message;
        panel.window = w;
        panel.top = top;
        panel.bottom = bottom;
        root.AddComponent(panel);
        return root;
    });
}
