/*
 * Builds the UI trees of three account panels: the player's profile, the developer console and the
 * level inspector. Each public method returns a Template whose callback makes a framed window,
 * creates its controller object first so buttons can bind to the controller's methods, and then
 * hands the finished widgets to the controller's fields. Controllers join the root last, once
 * those fields are set. The profile stacks its rows through a ColumnLayout, while the other two
 * place everything by fixed offsets from the window's centre. The console leads to the inspector
 * through its Levels button, and the private helpers build repeated rows, score boxes, consent
 * states and name markers.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Profile;

/// <summary>The profile panel and the developer console.</summary>
public static class ProfileTemplates
{
    /// <summary>
    /// Takes y before x, because most elements here are centred and differ only in height: At(38)
    /// is (0, 38, 0), while At(0, -40) is (-40, 0, 0). Swapping the arguments still compiles but
    /// moves the element along the wrong axis.
    /// </summary>
    private static Vector3 At(float y, float x = 0) => new(x, y, 0);

    /// <summary>
    /// The profile panel; open it under the canvas (the main menu's bar). Its rows stack in a column,
    /// so the window is as tall as what the account shows (a code entry only while the address waits
    /// for it), at most about 660 units.
    /// </summary>
    public static Template Profile() => new("Profile", parent =>
    {
        // Content goes under w, the window inside the frame, while the components go on root,
        // which is also what the template returns.
        var (root, w, _) = AccountUi.Frame(parent, "ProfilePanel", new Vector2(640, 640));
        // Created before any widget so that the buttons below can take its methods as handlers.
        // Its own fields stay unset until the assignments near the end, so those handlers depend
        // on that block having run before a press.
        var pm = new ProfileManager();
        var mirror = new RtlMirror();
        var column = new ColumnLayout { window = w, padding = 22 };
        root.AddComponent(column);
        // LText takes a text key such as "profile", whereas Ui.Text further down takes the literal
        // string to show. Rows pass Vector3.Zero because the column places them; the first number
        // given to Add matches the row's height and has to be changed together with it.
        column.Add(Ui.LText(w, "Title", "profile", Vector3.Zero, new Vector2(580, 48), Theme.headingSize, Theme.text), 48, 0);

        var nameRow = ColumnLayout.Group(w, "NameRow");
        var name = AccountUi.Field(nameRow.transform, "DisplayName", "playerName", At(0, -40), new Vector2(480, 72), AccountUi.NameLimit);
        // Both markers share one spot and start hidden, so at most one should be shown at a time.
        // The field spans x -280 to 200 and a marker 222 to 278, which keeps them apart.
        var valid = Marker(nameRow.transform, "NameValid", At(0, 250), Check, Theme.good);
        var notValid = Marker(nameRow.transform, "NameNotValid", At(0, 250), Cross, Theme.danger);
        mirror.sides.AddRange(new[] { name.transform, valid.transform, notValid.transform });
        column.Add(nameRow, 72, 10);

        var emailRow = ColumnLayout.Group(w, "EmailRow");
        var email = Ui.LText(emailRow.transform, "Email", "profileGuest", At(0, -50), new Vector2(460, 36), 26, Theme.text, TextAlign.Left);
        var verified = Ui.LText(emailRow.transform, "Verified", "profileVerified", At(0, 235), new Vector2(90, 32), 20, Theme.good, TextAlign.Right);
        verified.gameObject.SetActive(false);
        // Off-centre elements are registered with the mirror one by one, since their row itself is
        // centred. A new element placed to one side of a row needs an entry here too.
        mirror.sides.AddRange(new[] { email.transform, verified.transform });
        mirror.values.Add(email);
        column.Add(emailRow, 36, 10);
        var verify = Ui.LText(w, "VerifyNote", "profileVerifyCode", Vector3.Zero, new Vector2(560, 30), 20, Theme.textDim, TextAlign.Left);
        verify.wrap = true;
        // Hidden until the controller shows it, as are the verified mark above and the code row
        // below.
        verify.gameObject.SetActive(false);
        column.Add(verify, 30, 4);

        var link = AccountUi.Link(w, "LinkEmail", "linkAccount", Vector3.Zero, new Vector2(460, 60), pm.OpenLinkPanel);
        column.Add(link, 60, 8);
        var codeRow = ColumnLayout.Group(w, "CodeRow");
        // The field covers x -280 to 90 and the button 104 to 280, so the pair fills the 560-wide
        // row with a gap of 14. Widening either one means moving the other.
        var code = AccountUi.Field(codeRow.transform, "VerifyCode", "resetCode", At(0, -95), new Vector2(370, 64), 512, fontSize: 26);
        var confirm = Ui.LButton(codeRow.transform, "ConfirmCode", "profileConfirm", At(0, 192), new Vector2(176, 64), Theme.good, pm.ConfirmVerification, Theme.smallSize);
        Ui.LabelOf(confirm).wrap = true;
        // Ties the button to the field with a minimum of one character. The activator is kept in a
        // variable because the controller receives it along with the button.
        var confirmActivator = confirm.gameObject.AddComponent(new SignInButtonActivator { field = code, minimumCharacterCount = 1, isName = true });
        AccountUi.SubmitWith(code, confirm);
        mirror.sides.AddRange(new[] { code.transform, confirm.transform });
        codeRow.SetActive(false);
        column.Add(codeRow, 64, 8);

        var scores = ColumnLayout.Group(w, "HighScores");
        AccountUi.Caption(scores.transform, "ScoresCaption", "highScores", At(38), 560);
        // Boxes 176 wide with centres 188 apart leave gaps of 12: -276 to -100, -88 to 88 and 100
        // to 276.
        var easy = Score(scores.transform, "Easy", "easy", -188);
        var normal = Score(scores.transform, "Normal", "normal", 0);
        var hard = Score(scores.transform, "Hard", "hard", 188);
        // Score returns the number's label, so its parent, the box that really sits off centre, is
        // what gets registered. Normal is left out because it stands at x 0.
        mirror.sides.AddRange(new[] { easy.transform.parent!, hard.transform.parent! });
        column.Add(scores, 104, 14);
        var level = Row(w, "HighestLevel", "highestLevel", Vector3.Zero, mirror);
        // Row returns the label inside the box, so the column must be given the parent; adding the
        // label itself would stack the number without its background and caption.
        column.Add(level.transform.parent!, 44, 8);

        var consent = Ui.Box(w, "Consent", Vector3.Zero, new Vector2(560, 44), Theme.panelLight, 14);
        consent.raycastTarget = false;
        var consentCaption = Ui.LText(consent.transform, "Caption", "personalisedAds", At(0, -120), new Vector2(300, 40), Theme.smallSize, Theme.textDim, TextAlign.Left);
        mirror.sides.Add(consentCaption.transform);
        // The three states lie on top of each other in the same place and all start hidden.
        // Whoever shows one must hide the other two, or their texts overlap.
        var given = ConsentState(consent.transform, "Allowed", "consentAllowed", Theme.good, mirror);
        var refused = ConsentState(consent.transform, "Refused", "consentRefused", Theme.danger, mirror);
        var unknown = ConsentState(consent.transform, "Unknown", "consentUnknown", Theme.textDim, mirror);
        column.Add(consent, 44, 6);

        // an invitation link copied from a message opens here as it would from the desktop
        var inviteRow = ColumnLayout.Group(w, "InvitationRow");
        // Uses the same geometry as the code row, but accepts up to 2048 characters instead of
        // 512, to leave room for a whole link.
        var inviteLink = AccountUi.Field(inviteRow.transform, "InvitationLink", "invitationPaste", At(0, -95), new Vector2(370, 64), 2048, fontSize: 22);
        var openLink = Ui.LButton(inviteRow.transform, "OpenInvitation", "invitationOpen", At(0, 192), new Vector2(176, 64), Theme.button, pm.OpenInvitation, Theme.smallSize);
        Ui.LabelOf(openLink).wrap = true;
        AccountUi.SubmitWith(inviteLink, openLink);
        mirror.sides.AddRange(new[] { inviteLink.transform, openLink.transform });
        column.Add(inviteRow, 64, 10);

        // the account's own row: leave it, or leave it for another
        var accountRow = ColumnLayout.Group(w, "AccountRow");
        var signOut = Ui.LButton(accountRow.transform, "SignOut", "signOut", Vector3.Zero, new Vector2(270, 60), Theme.buttonSecondary, pm.SignOut, Theme.smallSize);
        var switchAccount = Ui.LButton(accountRow.transform, "SwitchAccount", "switchAccount", Vector3.Zero, new Vector2(270, 60), Theme.buttonSecondary, pm.SwitchAccount, Theme.smallSize);
        Ui.LabelOf(signOut).wrap = true;
        Ui.LabelOf(switchAccount).wrap = true;
        // The two buttons are both created at the centre and rely on SharedRow for their places. A
        // spacing of 284 between 270-wide buttons leaves a gap of 14; without this component they
        // would cover each other.
        accountRow.AddComponent(new SharedRow { first = signOut.transform, second = switchAccount.transform, spacing = 284 });
        column.Add(accountRow, 60, 14);

        // an operator's console button shares the bottom row with Close
        var bottomRow = ColumnLayout.Group(w, "BottomRow");
        var console = Ui.LButton(bottomRow.transform, "Console", "developerConsole", Vector3.Zero, new Vector2(270, 64), Theme.buttonSecondary, pm.OpenConsole, Theme.smallSize);
        Ui.LabelOf(console).wrap = true;
        var close = Ui.LButton(bottomRow.transform, "Close", "close", Vector3.Zero, new Vector2(270, 64), Theme.button, pm.CloseProfilePanel);
        bottomRow.AddComponent(new SharedRow { first = console.transform, second = close.transform, spacing = 284 });
        column.Add(bottomRow, 64, 10);

        // Hands over the widgets the controller works with. Elements that are only shown or hidden
        // are passed as GameObjects, and those whose text or input matters as their own
        // components. A widget added above stays out of the controller's reach until it is
        // assigned here.
        pm.displayNameEntry = name;
        pm.nameValid = valid;
        pm.nameNotValid = notValid;
        pm.emailLabel = email;
        pm.verifiedMark = verified.gameObject;
        pm.linkButton = link.gameObject;
        // The same note is passed twice: as an object to show or hide, and as a label whose text
        // can be changed.
        pm.verifyNote = verify.gameObject;
        pm.verifyText = verify;
        pm.codeRow = codeRow;
        pm.codeEntry = code;
        pm.confirmCodeButton = confirm;
        pm.confirmCodeActivator = confirmActivator;
        pm.signOutButton = signOut;
        pm.switchAccountButton = switchAccount;
        pm.easyScore = easy;
        pm.normalScore = normal;
        pm.hardScore = hard;
        pm.highestLevel = level;
        pm.consentGiven = given;
        pm.consentRefused = refused;
        pm.consentUnknown = unknown;
        pm.consoleButton = console.gameObject;
        pm.invitationEntry = inviteLink;
        pm.closeButton = close;
        root.AddComponent(mirror);
        // Attached after the assignments, so that lifecycle code run on the component finds its
        // references in place.
        root.AddComponent(pm);
        return root;
    });

    /// <summary>One difficulty's best score: its name over its number; returns the number's label.</summary>
    private static Label Score(Transform parent, string name, string key, float x)
    {
        var box = Ui.Box(parent, name, At(-12, x), new Vector2(176, 68), Theme.panelLight, 14);
        box.raycastTarget = false;
        Ui.LText(box.transform, "Caption", key, At(16), new Vector2(164, 28), 20, Theme.textDim);
        // A literal "0" rather than a text key, shown until the controller writes the real score
        // into the returned label.
        return Ui.Text(box.transform, "Value", "0", At(-14), new Vector2(164, 36), 28, Theme.accent);
    }

    /// <summary>The developer console; the profile opens it for an operator account only.</summary>
    public static Template Console() => new("DeveloperConsole", parent =>
    {
        // The window is 1100 high, so its content must stay between y 550 and -550. Nothing stacks
        // by itself here: the title at 495 and the bottom buttons at -490 mark the ends, and
        // inserting a row means shifting the fixed heights of its neighbours.
        var (root, w, _) = AccountUi.Frame(parent, "DeveloperConsole", new Vector2(660, 1100), PanelDirection.Right);
        var admin = new Admin();
        var mirror = new RtlMirror();
        Ui.LText(w, "Title", "developerConsole", At(495), new Vector2(600, 60), Theme.headingSize, Theme.text);
        var account = Ui.LText(w, "Account", "consoleOperatorOnly", At(440), new Vector2(600, 40), 22, Theme.textDim);

        AccountUi.Caption(w, "ReadCaption", "consoleReadCaption", At(380), 600);
        var readPath = AccountUi.Field(w, "ReadPath", "consolePathPlaceholder", At(325), new Vector2(600, 72), 768, fontSize: 26);
        // The button spans x -300 to -80 and its status text -70 to 290, so both fit on one line
        // of the 600-wide content area.
        var read = Ui.LButton(w, "Read", "consoleRead", At(245, -190), new Vector2(220, 64), Theme.button, admin.GetValue);
        AccountUi.SubmitWith(readPath, read);
        var readStatus = Ui.Text(w, "ReadStatus", "", At(245, 110), new Vector2(360, 60), 22, Theme.textDim, TextAlign.Left);
        readStatus.wrap = true;
        var box = Ui.Box(w, "Result", At(70), new Vector2(600, 270), Theme.boardBack, 16);
        // The text is 24 narrower and 20 lower than its box, which leaves a margin of 12 at the
        // sides and 10 above and below. Resize both together.
        var result = Ui.Text(box.transform, "Text", "", Vector3.Zero, new Vector2(576, 250), 20, Theme.text, TextAlign.Left);
        result.wrap = true;
        var copy = Ui.LButton(w, "Copy", "consoleCopy", At(-100, -200), new Vector2(200, 56), Theme.buttonSecondary, admin.CopyValue, Theme.smallSize);

        AccountUi.Caption(w, "WriteCaption", "consoleWriteCaption", At(-170), 600);
        var writePath = AccountUi.Field(w, "WritePath", "consolePathPlaceholder", At(-225), new Vector2(600, 72), 768, fontSize: 26);
        var writeValue = AccountUi.Field(w, "WriteValue", "consoleValuePlaceholder", At(-310), new Vector2(600, 72), 100_000, fontSize: 26);
        // Unlike the read path, neither write field is tied to its button with SubmitWith, so
        // pressing this button is the only route wired here to SetValue.
        var write = Ui.LButton(w, "Write", "consoleWrite", At(-395, -190), new Vector2(220, 64), Theme.danger, admin.SetValue);
        var writeStatus = Ui.Text(w, "WriteStatus", "", At(-395, 110), new Vector2(360, 60), 22, Theme.textDim, TextAlign.Left);
        writeStatus.wrap = true;
        mirror.sides.AddRange(new[] { read.transform, readStatus.transform, copy.transform, write.transform, writeStatus.transform });
        Ui.LButton(w, "Close", "close", At(-490, -160), new Vector2(280, 70), Theme.buttonSecondary, admin.Close);
        // The user is checked at the moment of the press, not when the panel is built; with none
        // set the press does nothing. The inspector opens under the console's parent, making it a
        // sibling of this panel rather than part of its window.
        var inspect = Ui.LButton(w, "Levels", "inspectLevels", At(-490, 160), new Vector2(280, 70), Theme.button,
            () => { if (admin.user != null) LevelInspectorPanel().Instantiate(root.transform.parent); });
        mirror.sides.Add(inspect.transform);

        admin.signInStatus = account;
        admin.readPath = readPath;
        admin.readButton = read;
        admin.readStatus = readStatus;
        admin.resultText = result;
        admin.copyButton = copy;
        admin.writePath = writePath;
        admin.writeValue = writeValue;
        admin.writeButton = write;
        admin.writeStatus = writeStatus;
        root.AddComponent(mirror);
        root.AddComponent(admin);
        return root;
    });

    /// <summary>The operator's view of one level: its record, the verifier's figures, play as bot.</summary>
    public static Template LevelInspectorPanel() => new("LevelInspector", parent =>
    {
        var (root, w, _) = AccountUi.Frame(parent, "LevelInspector", new Vector2(660, 1000), PanelDirection.Right);
        var inspector = new LevelInspector();
        Ui.LText(w, "Title", "inspectLevels", At(445), new Vector2(600, 60), Theme.headingSize, Theme.text);
        AccountUi.Caption(w, "NumberCaption", "inspectLevelNumber", At(380), 600);
        // The limit of 3 characters makes 999 the highest level number that can be typed.
        var number = AccountUi.Field(w, "Number", "inspectLevelNumber", At(325, -120), new Vector2(360, 72), 3, fontSize: 28);
        var show = Ui.LButton(w, "Show", "consoleRead", At(325, 200), new Vector2(200, 64), Theme.button, inspector.Show);
        AccountUi.SubmitWith(number, show);
        var status = Ui.Text(w, "Status", "", At(265), new Vector2(600, 40), 22, Theme.textDim);
        // Record spans y 235 to -15 and Figures -30 to -230, leaving 15 between them. Both hold
        // empty wrapped labels for the inspector to fill, with the same text margins as the
        // console's result box.
        var recordBox = Ui.Box(w, "Record", At(110), new Vector2(600, 250), Theme.boardBack, 16);
        var record = Ui.Text(recordBox.transform, "Text", "", Vector3.Zero, new Vector2(576, 230), 20, Theme.text, TextAlign.Left);
        record.wrap = true;
        var figuresBox = Ui.Box(w, "Figures", At(-130), new Vector2(600, 200), Theme.boardBack, 16);
        var figures = Ui.Text(figuresBox.transform, "Text", "", Vector3.Zero, new Vector2(576, 180), 20, Theme.text, TextAlign.Left);
        figures.wrap = true;
        var play = Ui.LButton(w, "PlayAsBot", "inspectPlayAsBot", At(-300), new Vector2(400, 80), Theme.good, inspector.PlayAsBot);
        Ui.LButton(w, "Close", "close", At(-420), new Vector2(300, 70), Theme.buttonSecondary, inspector.Close);
        inspector.numberField = number;
        inspector.showButton = show;
        inspector.playButton = play;
        inspector.status = status;
        inspector.recordText = record;
        inspector.figuresText = figures;
        // Attached once its fields are filled, as in the other panels. No mirror is added, so this
        // layout keeps its sides.
        root.AddComponent(inspector);
        return root;
    });

    /// <summary>A row with a caption on the left and its number on the right; returns the number's label.</summary>
    private static Label Row(Transform w, string name, string key, Vector3 pos, RtlMirror mirror)
    {
        var row = Ui.Box(w, name, pos, new Vector2(560, 44), Theme.panelLight, 14);
        row.raycastTarget = false;
        // The caption covers x -265 to 105 and the number 115 to 265, which leaves 15 free at each
        // end of the 560-wide box.
        var caption = Ui.LText(row.transform, "Caption", key, At(0, -80), new Vector2(370, 40), Theme.smallSize, Theme.textDim, TextAlign.Left);
        var value = Ui.Text(row.transform, "Value", "0", At(0, 190), new Vector2(150, 40), 28, Theme.accent, TextAlign.Right);
        mirror.sides.Add(caption.transform);
        mirror.sides.Add(value.transform);
        // The number is listed in both collections: its transform in sides for its position, and
        // its label in values, as is done for the e-mail label.
        mirror.values.Add(value);
        return value;
    }

    private static GameObject ConsentState(Transform row, string name, string key, Color color, RtlMirror mirror)
    {
        // This node is as large as the consent row and holds both text and dot, so switching it on
        // or off shows or hides the pair together. Being centred, it needs no mirroring itself;
        // its two children are registered instead.
        var go = Ui.Node(name, row, Vector3.Zero, new Vector2(560, 44));
        var text = Ui.LText(go.transform, "Text", key, At(0, 138), new Vector2(210, 40), 22, color, TextAlign.Right);
        var dot = Ui.Box(go.transform, "Dot", At(0, 264), new Vector2(16, 16), color, 8, ImageShape.Circle);
        dot.raycastTarget = false;
        mirror.sides.Add(text.transform);
        mirror.sides.Add(dot.transform);
        go.SetActive(false);
        return go;
    }

    private static GameObject Marker(Transform w, string name, Vector3 pos, Sprite sprite, Color color)
    {
        // A corner radius of 28 is half of the 56 side. The 34-wide icon is centred inside,
        // leaving 11 around it.
        var img = Ui.Box(w, name, pos, new Vector2(56, 56), color, 28, ImageShape.Circle);
        img.raycastTarget = false;
        var icon = Ui.Node("Icon", img.transform, Vector3.Zero, new Vector2(34, 34)).AddComponent<Image>();
        icon.sprite = sprite;
        icon.raycastTarget = false;
        // Starts hidden, and the whole object is returned so that the caller can toggle background
        // and icon as one.
        img.gameObject.SetActive(false);
        return img.gameObject;
    }

    /// <summary>
    /// One shared sprite for every profile panel. The callback works out its points from the
    /// rectangle it is given and reads Theme.text when it draws, so it is tied to no fixed size or
    /// colour.
    /// </summary>
    private static readonly Sprite Check = new("Check", (p, r, t) =>
    {
        var s = r.width;
        var c = r.center;
        var ink = Theme.text * t;
        // The two strokes share the point (-0.1, -0.28), which joins them into a tick. At the
        // marker's icon width of 34 that corner lies 3.4 left of the centre and 9.52 below it,
        // with strokes 5.44 thick.
        p.Line(c + new Vector2(-s * 0.38f, s * 0.02f), c + new Vector2(-s * 0.1f, -s * 0.28f), s * 0.16f, ink);
        p.Line(c + new Vector2(-s * 0.1f, -s * 0.28f), c + new Vector2(s * 0.4f, s * 0.3f), s * 0.16f, ink);
    });

    private static readonly Sprite Cross = new("Cross", (p, r, t) =>
    {
        var s = r.width;
        var c = r.center;
        var ink = Theme.text * t;
        // Both diagonals reach 0.32 of the width from the centre, 10.88 at width 34, so the cross
        // stays inside its rectangle and matches the tick's stroke thickness.
        p.Line(c + new Vector2(-s * 0.32f, -s * 0.32f), c + new Vector2(s * 0.32f, s * 0.32f), s * 0.16f, ink);
        p.Line(c + new Vector2(-s * 0.32f, s * 0.32f), c + new Vector2(s * 0.32f, -s * 0.32f), s * 0.16f, ink);
    });
}
