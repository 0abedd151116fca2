/*
 * Builds the windows of the sign-in flow in code. Each template makes a frame under the given
 * parent, adds rows to a ColumnLayout from top to bottom and ends by adding the panel's controller
 * to the root. The controller is created early because the buttons take its methods as handlers,
 * but it is added last, so its fields are filled before any of its callbacks can run. Rows that
 * belong to one state sit together in a holder, which the controller switches on and off.
 * SessionEndedPanel and SharedRow are small components used by these windows.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>
/// The sign-in panels: guest, e-mail sign-in or sign-up, password reset, and linking a guest account
/// to an e-mail. Each window is a column of rows (<see cref="ColumnLayout"/>): a state shows its rows
/// and the window takes their height, at most about 660 units, so it fits a landscape canvas too.
/// </summary>
public static class SignInTemplates
{
    /// <summary>
    /// Rows are centred in the window, so 620 against 560 leaves 30 units free on each side.
    /// </summary>
    private const float Width = 620, Inner = 560;
    /// <summary>
    /// The same constant sizes a control and reserves its height in the column. A height changed in
    /// only one of the two places makes rows overlap or leaves a hole.
    /// </summary>
    private const float TitleHeight = 50, HintHeight = 58, CaptionHeight = 28, FieldHeight = 72, ButtonHeight = 80, LinkHeight = 56,
        MessageHeight = 60, BottomHeight = 64;

    private static readonly Vector2 MainButton = new(460, ButtonHeight);
    private static readonly Vector2 LinkButton = new(460, LinkHeight);
    private static readonly Vector2 BackButton = new(300, BottomHeight);

    /// <summary>
    /// Made at zero, as the rows here are, because the column gives them their place.
    /// </summary>
    private static Label Title(Transform w, string key) =>
        Ui.LText(w, "Title", key, Vector3.Zero, new Vector2(Inner, TitleHeight), Theme.headingSize, Theme.text);

    private static Label Hint(Transform w, string key)
    {
        var l = Ui.LText(w, "Hint", key, Vector3.Zero, new Vector2(Inner, HintHeight), Theme.smallSize, Theme.textDim);
        // A long translation breaks into lines within the 560 units instead of running past the
        // window's edge.
        l.wrap = true;
        return l;
    }

    /// <summary>A caption over its field, as one row; the field is returned.</summary>
    private static (GameObject row, TextField field, float height) Entry(Transform w, string name, string captionKey, string placeholderKey, int limit,
        bool password = false)
    {
        var row = ColumnLayout.Group(w, name + "Row");
        var caption = AccountUi.Caption(row.transform, name + "Caption", captionKey, Vector3.Zero, Inner);
        var field = AccountUi.Field(row.transform, name, placeholderKey, Vector3.Zero, new Vector2(Inner, FieldHeight), limit, password);
        // Each part comes with its height and the gap above it: 28 for the caption, then 4 and 72
        // for the field, 104 in all. Callers pass this height on when they stack the row.
        var h = ColumnLayout.Stack(row.transform, (caption.transform, CaptionHeight, 0), (field.transform, FieldHeight, 4));
        return (row, field, h);
    }

    private static ColumnLayout Column(GameObject root, Transform window)
    {
        // The layout is a component of the root but arranges the window inside it. Templates call
        // it before adding rows, and the order of their Add calls is the order on screen.
        var column = new ColumnLayout { window = window };
        root.AddComponent(column);
        return column;
    }

    /// <summary>The sign-in scene's base panel: a guest name and Play, or the way to e-mail sign-in.</summary>
    public static Template Guest() => new("GuestSignIn", parent =>
    {
        var (root, w, display) = AccountUi.Frame(parent, "AnonymLoginPanel", new Vector2(Width, 560), PanelDirection.Bottom, -80, dim: false);
        // beside the title, which takes the left half of a landscape canvas
        display.landscapePlace = new Vector2(LoginScene.LandscapeRight, 0);
        var panel = new AnonymLoginPanel();
        var column = Column(root, w);
        column.Add(Title(w, "playAsGuest"), TitleHeight, 0);
        column.Add(Ui.LText(w, "GuestHint", "anonymousNamePrompt", Vector3.Zero, new Vector2(Inner, 34), Theme.smallSize, Theme.textDim), 34, 6);
        var nameRow = ColumnLayout.Group(w, "NameRow");
        var name = AccountUi.Field(nameRow.transform, "DisplayName", "playerName", Vector3.Zero, new Vector2(540, 80), AccountUi.NameLimit);
        var rule = Ui.LText(nameRow.transform, "NameRule", "nameTooShort", Vector3.Zero, new Vector2(540, 28), 22, Theme.textDim, TextAlign.Left);
        // Sets the same key again, now with the minimum as its argument, so the rule the player
        // reads and the one the activator enforces come from one constant.
        Ui.SetKey(rule, "nameTooShort", AccountUi.MinimumName);
        // The field and the rule below it form one row of 80 + 4 + 28 = 112 units.
        column.Add(nameRow, ColumnLayout.Stack(nameRow.transform, (name.transform, 80, 0), (rule.transform, 28, 4)), 12);
        var play = Ui.LButton(w, "Play", "play", Vector3.Zero, new Vector2(460, 84), Theme.good, panel.SignInAnonymously, 34);
        // The activator goes on the button's own object, because its Awake looks for the Button
        // there. Its field is set before it is added, since OnEnable subscribes to the field's
        // changes and would miss a field given later.
        var activator = play.gameObject.AddComponent(new SignInButtonActivator { field = name, minimumCharacterCount = AccountUi.MinimumName, isName = true });
        AccountUi.SubmitWith(name, play);
        column.Add(play, 84, 16);
        var message = AccountUi.Message(w, Vector3.Zero, new Vector2(Inner, MessageHeight));
        column.Add(message, MessageHeight, 10);
        var or = ColumnLayout.Group(w, "OrRow");
        Ui.LText(or.transform, "Or", "loginOr", Vector3.Zero, new Vector2(120, 34), Theme.smallSize, Theme.textDim);
        // The two lines leave room for the word between them: the left one runs from -260 to -70
        // and the right one from 70 to 260, while the word's box covers -60 to 60. Neither takes
        // pointer input.
        Ui.Box(or.transform, "RuleLeft", new Vector3(-165, 0, 0), new Vector2(190, 2), Theme.textDim.WithAlpha(0.4f), 0, ImageShape.Rect).raycastTarget = false;
        Ui.Box(or.transform, "RuleRight", new Vector3(165, 0, 0), new Vector2(190, 2), Theme.textDim.WithAlpha(0.4f), 0, ImageShape.Rect).raycastTarget = false;
        column.Add(or, 34, 16);
        column.Add(Ui.LButton(w, "EmailSignIn", "useEmail", Vector3.Zero, new Vector2(460, 84), Theme.button, panel.OpenEmailSignIn), 84, 16);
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
        var (root, w, _) = AccountUi.Frame(parent, "EmailSignInPanel", new Vector2(Width, 600), PanelDirection.Right);
        var panel = new EmailSignInPanel();
        var column = Column(root, w);
        var title = Title(w, "welcome");
        column.Add(title, TitleHeight, 0);
        var hint = Hint(w, "linkAccountText");
        column.Add(hint, HintHeight, 10);
        // the caption goes once the address is checked: the held address speaks for itself
        var emailCaption = AccountUi.Caption(w, "EmailCaption", "email", Vector3.Zero, Inner);
        column.Add(emailCaption, CaptionHeight, 12);
        // Caption and field are two rows of the column here instead of one Entry, so the caption
        // can be hidden while the field stays.
        var email = AccountUi.Field(w, "Email", "loginEmailPlaceholder", Vector3.Zero, new Vector2(Inner, FieldHeight), AccountUi.EmailLimit);
        column.Add(email, FieldHeight, 4);

        // This holder, SignInHolder and SignUpHolder belong to different states of the panel. The
        // address field stays outside them because they share it.
        var check = ColumnLayout.Group(w, "CheckHolder");
        var checkButton = Ui.LButton(check.transform, "Check", "next", Vector3.Zero, MainButton, Theme.button, panel.CheckEmail, 32);
        var checker = checkButton.gameObject.AddComponent(new CheckEmailButton { field = email });
        AccountUi.SubmitWith(email, checkButton);
        // The link exists once here and once in the sign-in holder, so a reset can be opened both
        // before and after the address is checked.
        var forgotFirst = AccountUi.Link(check.transform, "Forgot", "forgotPassword", Vector3.Zero, LinkButton, panel.OpenPasswordReset);
        // Button and link take 80 + 8 + 56 = 144 units.
        column.Add(check, ColumnLayout.Stack(check.transform, (checkButton.transform, ButtonHeight, 0), (forgotFirst.transform, LinkHeight, 8)), 16);

        var signIn = ColumnLayout.Group(w, "SignInHolder");
        var (passwordRow, password, passwordHeight) = Entry(signIn.transform, "Password", "password", "loginPasswordPlaceholder", AccountUi.PasswordLimit, password: true);
        var signInButton = Ui.LButton(signIn.transform, "SignIn", "signIn", Vector3.Zero, MainButton, Theme.good, panel.SignInUser, 32);
        // No minimum is given, so the activator's default applies: AccountUi.MinimumPassword,
        // counted in UTF-16 units and not as a name.
        var signInActivator = signInButton.gameObject.AddComponent(new SignInButtonActivator { field = password });
        AccountUi.SubmitWith(password, signInButton);
        var forgot = AccountUi.Link(signIn.transform, "Forgot", "forgotPassword", Vector3.Zero, LinkButton, panel.OpenPasswordReset);
        // The stack is 104 for the password row, 16 + 80 for the button and 8 + 56 for the link,
        // 264 units together.
        column.Add(signIn, ColumnLayout.Stack(signIn.transform, (passwordRow.transform, passwordHeight, 0), (signInButton.transform, ButtonHeight, 16), (forgot.transform, LinkHeight, 8)), 16);

        var signUp = ColumnLayout.Group(w, "SignUpHolder");
        var (nameRow, name, nameHeight) = Entry(signUp.transform, "DisplayName", "playerName", "anonymousNamePrompt", AccountUi.NameLimit);
        var (newPasswordRow, newPassword, newPasswordHeight) = Entry(signUp.transform, "NewPassword", "password", "loginPasswordPlaceholder", AccountUi.PasswordLimit, password: true);
        var signUpButton = Ui.LButton(signUp.transform, "SignUp", "signUp", Vector3.Zero, MainButton, Theme.good, panel.SignUpNewUserEmail, 32);
        // Sign-up needs both entries, so the name joins the password as a further field with its
        // own minimum and is counted as a name. The list is filled before the component is added,
        // because OnEnable subscribes to the fields it finds there.
        var signUpActivator = signUpButton.gameObject.AddComponent(new SignInButtonActivator
        {
            field = newPassword,
            also = { (name, AccountUi.MinimumName, true) },
        });
        AccountUi.SubmitWith(newPassword, signUpButton);
        // Two entry rows and the button take 104 + 10 + 104 + 16 + 80 = 314 units, the tallest of
        // the three holders.
        column.Add(signUp, ColumnLayout.Stack(signUp.transform, (nameRow.transform, nameHeight, 0), (newPasswordRow.transform, newPasswordHeight, 10),
            (signUpButton.transform, ButtonHeight, 16)), 16);

        var message = AccountUi.Message(w, Vector3.Zero, new Vector2(Inner, MessageHeight));
        column.Add(message, MessageHeight, 10);
        // the other address and Back share the bottom row; Back stays in the middle while it is alone
        var bottom = ColumnLayout.Group(w, "BottomRow");
        var other = AccountUi.Link(bottom.transform, "OtherAddress", "loginOtherAddress", new Vector3(-140, 0, 0), new Vector2(270, BottomHeight), panel.SetEmailEntryPanel);
        var back = Ui.LButton(bottom.transform, "Back", "back", Vector3.Zero, new Vector2(270, BottomHeight), Theme.buttonSecondary, panel.Close);
        // Sits on the row and not on one of the controls, so it goes on working while either is
        // hidden. Centres 280 apart leave 10 units between two controls of 270, and the pair is
        // 550 wide, inside the 560 of the window.
        bottom.AddComponent(new SharedRow { first = other.transform, second = back.transform, spacing = 280 });
        column.Add(bottom, BottomHeight, 16);

        panel.emailEntry = email;
        panel.emailCaption = emailCaption.gameObject;
        panel.hint = hint.gameObject;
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
        root.AddComponent(panel);
        return root;
    });

    /// <summary>Password reset, one step at a time: the address, then the code from the e-mail and a new password, then done.</summary>
    public static Template ResetPassword() => new("ResetPassword", parent =>
    {
        var (root, w, _) = AccountUi.Frame(parent, "ResetPasswordPanel", new Vector2(Width, 600), PanelDirection.Right);
        var panel = new ResetPasswordPanel();
        var column = Column(root, w);
        column.Add(Title(w, "resetPassword"), TitleHeight, 0);

        // The hint is part of this holder, so it leaves together with the address step.
        var send = ColumnLayout.Group(w, "SendHolder");
        var hint = Hint(send.transform, "resetHint");
        var (emailRow, email, emailHeight) = Entry(send.transform, "Email", "email", "loginEmailPlaceholder", AccountUi.EmailLimit);
        var sendButton = Ui.LButton(send.transform, "Send", "sendLink", Vector3.Zero, MainButton, Theme.button, panel.ResetSendPressed, 32);
        var sender = sendButton.gameObject.AddComponent(new CheckEmailButton { field = email });
        AccountUi.SubmitWith(email, sendButton);
        // Hint, address row and button take 58 + 10 + 104 + 16 + 80 = 268 units.
        column.Add(send, ColumnLayout.Stack(send.transform, (hint.transform, HintHeight, 0), (emailRow.transform, emailHeight, 10), (sendButton.transform, ButtonHeight, 16)), 10);

        var code = ColumnLayout.Group(w, "CodeHolder");
        // A label of the code step; the panel gets it as messageText and sets its key once the
        // e-mail is sent. Errors go to the separate message label.
        var sent = Ui.LText(code.transform, "Sent", "reset_link_sent", Vector3.Zero, new Vector2(Inner, HintHeight), Theme.smallSize, Theme.text);
        sent.wrap = true;
        var (codeRow, codeField, codeHeight) = Entry(code.transform, "Code", "resetCode", "resetCode", 512);
        var (passwordRow, newPassword, passwordHeight) = Entry(code.transform, "NewPassword", "resetNewPassword", "loginPasswordPlaceholder", AccountUi.PasswordLimit, password: true);
        var confirm = Ui.LButton(code.transform, "Confirm", "resetPassword", Vector3.Zero, MainButton, Theme.good, panel.ConfirmReset, 32);
        // The code needs one character and is counted as a name, so blanks alone leave the button
        // unusable. The password keeps the activator's default minimum.
        var confirmActivator = confirm.gameObject.AddComponent(new SignInButtonActivator
        {
            field = newPassword,
            also = { (codeField, 1, true) },
        });
        AccountUi.SubmitWith(newPassword, confirm);
        // The stack adds up to 58 + 10 + 104 + 10 + 104 + 16 + 80 = 382 units.
        column.Add(code, ColumnLayout.Stack(code.transform, (sent.transform, HintHeight, 0), (codeRow.transform, codeHeight, 10),
            (passwordRow.transform, passwordHeight, 10), (confirm.transform, ButtonHeight, 16)), 10);

        // Lies outside the code holder, because it shows when that holder is hidden at the Done
        // step.
        var done = Ui.LText(w, "Done", "resetDone", Vector3.Zero, new Vector2(Inner, 90), Theme.bodySize, Theme.good);
        done.wrap = true;
        column.Add(done, 90, 16);

        // Belongs to no step's holder, so a failed send and a failed confirmation are reported in
        // the same place.
        var message = AccountUi.Message(w, Vector3.Zero, new Vector2(Inner, MessageHeight));
        column.Add(message, MessageHeight, 10);
        var back = Ui.LButton(w, "Back", "back", Vector3.Zero, BackButton, Theme.buttonSecondary, panel.Close);
        column.Add(back, BottomHeight, 16);

        // ResetPasswordPanel tests its controls for null before using them, so an assignment
        // forgotten here raises no exception; the step just lacks that control.
        panel.emailEntry = email;
        panel.codeEntry = codeField;
        panel.newPasswordEntry = newPassword;
        panel.sendButton = sender;
        panel.sendHolder = send;
        panel.codeHolder = code;
        panel.doneNote = done.gameObject;
        panel.backButton = back;
        panel.confirmButton = confirm;
        panel.confirmActivator = confirmActivator;
        panel.messageText = sent;
        panel.message = message;
        root.AddComponent(panel);
        return root;
    });

    /// <summary>The message of a device whose session the cloud ended (a password reset on another device).</summary>
    public static Template SessionEnded() => new("SessionEnded", parent =>
    {
        var (root, w, _) = AccountUi.Frame(parent, "SessionEndedPanel", new Vector2(Width, 420));
        // Needs no controls handed over: it only opens the e-mail sign-in or hides itself.
        var panel = new SessionEndedPanel();
        var column = Column(root, w);
        column.Add(Title(w, "sessionEndedTitle"), TitleHeight, 0);
        var text = Ui.LText(w, "Text", "sessionEndedText", Vector3.Zero, new Vector2(Inner, 120), Theme.smallSize, Theme.text);
        text.wrap = true;
        column.Add(text, 120, 12);
        column.Add(Ui.LButton(w, "SignIn", "signIn", Vector3.Zero, MainButton, Theme.good, panel.SignInAgain, 32), ButtonHeight, 18);
        column.Add(Ui.LButton(w, "Close", "close", Vector3.Zero, BackButton, Theme.buttonSecondary, panel.Close), BottomHeight, 12);
        root.AddComponent(panel);
        return root;
    });

    /// <summary>Linking the signed-in guest account to an e-mail and password (opened from the profile).</summary>
    public static Template LinkEmail() => new("LinkEmail", parent =>
    {
        var (root, w, _) = AccountUi.Frame(parent, "LinkEmailPanel", new Vector2(Width, 560));
        var panel = new LinkPlayerAccountToEmail();
        var column = Column(root, w);
        column.Add(Title(w, "linkAccount"), TitleHeight, 0);
        column.Add(Hint(w, "linkAccountText"), HintHeight, 10);
        // Stays outside the holders, so the address remains in view beside the password row or the
        // notice that it is taken.
        var (emailRow, email, emailHeight) = Entry(w, "Email", "email", "loginEmailPlaceholder", AccountUi.EmailLimit);
        column.Add(emailRow, emailHeight, 12);

        var check = ColumnLayout.Group(w, "CheckHolder");
        var checkButton = Ui.LButton(check.transform, "Check", "next", Vector3.Zero, MainButton, Theme.button, panel.CheckEmail, 32);
        var checker = checkButton.gameObject.AddComponent(new CheckEmailButton { field = email });
        AccountUi.SubmitWith(email, checkButton);
        column.Add(check, ColumnLayout.Stack(check.transform, (checkButton.transform, ButtonHeight, 0)), 16);

        var link = ColumnLayout.Group(w, "LinkHolder");
        var (passwordRow, password, passwordHeight) = Entry(link.transform, "Password", "password", "loginPasswordPlaceholder", AccountUi.PasswordLimit, password: true);
        var linkButton = Ui.LButton(link.transform, "Link", "linkAccount", Vector3.Zero, MainButton, Theme.good, panel.LinkUserEmail, 32);
        // As with the other password buttons, the default minimum applies; LinkUserEmail tests the
        // same length again before it calls the service.
        var linkActivator = linkButton.gameObject.AddComponent(new SignInButtonActivator { field = password });
        AccountUi.SubmitWith(password, linkButton);
        // Password row and button take 104 + 16 + 80 = 200 units.
        column.Add(link, ColumnLayout.Stack(link.transform, (passwordRow.transform, passwordHeight, 0), (linkButton.transform, ButtonHeight, 16)), 16);

        // Shown when the check finds the address registered. Despite its name the holder offers no
        // sign-in, only the link back to the address entry; the reason appears in the message
        // label.
        var taken = ColumnLayout.Group(w, "SignInHolder");
        var otherAddress = AccountUi.Link(taken.transform, "OtherAddress", "loginOtherAddress", Vector3.Zero, LinkButton, panel.OtherAddress);
        column.Add(taken, ColumnLayout.Stack(taken.transform, (otherAddress.transform, LinkHeight, 0)), 16);

        var message = AccountUi.Message(w, Vector3.Zero, new Vector2(Inner, MessageHeight));
        column.Add(message, MessageHeight, 10);
        column.Add(Ui.LButton(w, "Close", "close", Vector3.Zero, BackButton, Theme.buttonSecondary, panel.Close), BottomHeight, 16);

        // LinkPlayerAccountToEmail skips controls that are null, so a missing assignment shows up
        // as a row that never switches and not as an error.
        panel.emailEntry = email;
        panel.passwordEntry = password;
        panel.checkEmailButton = checker;
        panel.checkHolder = check;
        panel.linkHolder = link;
        panel.signInHolder = taken;
        panel.linkButton = linkButton;
        panel.linkActivator = linkActivator;
        panel.message = message;
        root.AddComponent(panel);
        return root;
    });
}

/// <summary>Says why the device was signed out; the sign-in choice follows.</summary>
public sealed class SessionEndedPanel : Component, IEscapeHandler
{
    /// <summary>Opens the e-mail sign-in, where the account's new password goes.</summary>
    public void SignInAgain()
    {
        // Opened beside this panel under the same parent, since a child of this panel would
        // disappear with it in the next step.
        SignInTemplates.EmailSignIn().Instantiate(transform.parent);
        Close();
    }

    /// <summary>Back to the sign-in choice under the panel.</summary>
    public void Close() => GetComponent<PanelDisplayControl>()?.Hide();

    /// <summary>
    /// No call is ever under way in this panel, so Escape can close it at any time.
    /// </summary>
    public void OnEscape() => Close();
}

/// <summary>Two controls side by side that close up to the middle when only one of them shows.</summary>
public sealed class SharedRow : Component
{
    public Transform? first, second;
    /// <summary>
    /// Distance between the two centres, not the gap between the edges; it has to exceed the
    /// controls' width or they overlap.
    /// </summary>
    public float spacing = 280;

    /// <summary>
    /// Runs each frame, so a control shown or hidden elsewhere and a change of reading direction
    /// take effect without a call to this component. Only X is written; the height given by the
    /// layout stays.
    /// </summary>
    protected override void LateUpdate()
    {
        if (first == null || second == null) return;
        // Looks at each control's own switch, so hiding the whole row does not count as hiding one
        // of them.
        var both = first.gameObject.activeSelf && second.gameObject.activeSelf;
        // the reading direction decides which side comes first
        var side = RightToLeftDisplay.active ? -1 : 1;
        // With spacing 280 and left-to-right text the first control goes to -140 and the second to
        // 140; right to left they trade places. If only one shows, both are set to 0, which puts
        // the visible one in the middle.
        first.localPosition = first.localPosition with { X = both ? -side * spacing / 2 : 0 };
        second.localPosition = second.localPosition with { X = both ? side * spacing / 2 : 0 };
    }
}
