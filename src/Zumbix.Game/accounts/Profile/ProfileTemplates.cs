using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Profile;

/// <summary>The profile panel and the developer console.</summary>
public static class ProfileTemplates
{
    private static Vector3 At(float y, float x = 0) => new(x, y, 0);

    /// <summary>The profile panel; open it under the canvas (the main menu's bar).</summary>
    public static Template Profile() => new("Profile", parent =>
    {
        var (root, w, _) = AccountUi.Frame(parent, "ProfilePanel", new Vector2(640, 940));
        var pm = new ProfileManager();
        var mirror = new RtlMirror();
        Ui.LText(w, "Title", "profile", At(415), new Vector2(580, 60), Theme.headingSize, Theme.text);

        AccountUi.Caption(w, "NameCaption", "playerName", At(345), 560);
        var name = AccountUi.Field(w, "DisplayName", "playerName", At(290, -40), new Vector2(480, 80), AccountUi.NameLimit);
        var valid = Marker(w, "NameValid", At(290, 250), Check, Theme.good);
        var notValid = Marker(w, "NameNotValid", At(290, 250), Cross, Theme.danger);
        mirror.sides.AddRange(new[] { name.transform, valid.transform, notValid.transform });

        AccountUi.Caption(w, "EmailCaption", "email", At(215), 560);
        var email = Ui.LText(w, "Email", "profileGuest", At(162), new Vector2(560, 64), 26, Theme.text, TextAlign.Left);
        email.wrap = true;
        var link = AccountUi.Link(w, "LinkEmail", "linkAccount", At(88), new Vector2(460, 64), pm.OpenLinkPanel);
        var verify = Ui.LText(w, "VerifyNote", "verifyEmailSent", At(88), new Vector2(560, 56), 22, Theme.textDim, TextAlign.Left);
        verify.wrap = true;
        verify.gameObject.SetActive(false);

        Ui.Box(w, "Rule", At(42), new Vector2(560, 2), Theme.textDim.WithAlpha(0.35f), 0, ImageShape.Rect).raycastTarget = false;
        AccountUi.Caption(w, "ScoresCaption", "highScores", At(2), 560);
        var easy = Row(w, "Easy", "easy", At(-50), mirror);
        var normal = Row(w, "Normal", "normal", At(-106), mirror);
        var hard = Row(w, "Hard", "hard", At(-162), mirror);
        var level = Row(w, "HighestLevel", "highestLevel", At(-232), mirror);

        var consent = Ui.Box(w, "Consent", At(-302), new Vector2(560, 52), Theme.panelLight, 14);
        consent.raycastTarget = false;
        var consentCaption = Ui.LText(consent.transform, "Caption", "personalisedAds", At(0, -120), new Vector2(300, 44), Theme.smallSize, Theme.textDim, TextAlign.Left);
        mirror.sides.Add(consentCaption.transform);
        var given = ConsentState(consent.transform, "Allowed", "consentAllowed", Theme.good, mirror);
        var refused = ConsentState(consent.transform, "Refused", "consentRefused", Theme.danger, mirror);
        var unknown = ConsentState(consent.transform, "Unknown", "consentUnknown", Theme.textDim, mirror);

        // an operator's console button shares the bottom row with Close
        var console = Ui.LButton(w, "Console", "developerConsole", At(-395, -157), new Vector2(290, 76), Theme.buttonSecondary, pm.OpenConsole, Theme.smallSize);
        mirror.sides.Add(console.transform);
        var close = Ui.LButton(w, "Close", "close", At(-395), new Vector2(290, 76), Theme.button, pm.CloseProfilePanel);

        pm.displayNameEntry = name;
        pm.nameValid = valid;
        pm.nameNotValid = notValid;
        pm.emailLabel = email;
        pm.linkButton = link.gameObject;
        pm.verifyNote = verify.gameObject;
        pm.easyScore = easy;
        pm.normalScore = normal;
        pm.hardScore = hard;
        pm.highestLevel = level;
        pm.consentGiven = given;
        pm.consentRefused = refused;
        pm.consentUnknown = unknown;
        pm.consoleButton = console.gameObject;
        pm.closeButton = close;
        root.AddComponent(mirror);
        root.AddComponent(pm);
        return root;
    });

    /// <summary>The developer console; the profile opens it for an operator account only.</summary>
    public static Template Console() => new("DeveloperConsole", parent =>
    {
        var (root, w, _) = AccountUi.Frame(parent, "DeveloperConsole", new Vector2(660, 1100), PanelDirection.Right);
        var admin = new Admin();
        var mirror = new RtlMirror();
        Ui.LText(w, "Title", "developerConsole", At(495), new Vector2(600, 60), Theme.headingSize, Theme.text);
        var account = Ui.LText(w, "Account", "consoleOperatorOnly", At(440), new Vector2(600, 40), 22, Theme.textDim);

        AccountUi.Caption(w, "ReadCaption", "consoleReadCaption", At(380), 600);
        var readPath = AccountUi.Field(w, "ReadPath", "consolePathPlaceholder", At(325), new Vector2(600, 72), 768, fontSize: 26);
        var read = Ui.LButton(w, "Read", "consoleRead", At(245, -190), new Vector2(220, 64), Theme.button, admin.GetValue);
        AccountUi.SubmitWith(readPath, read);
        var readStatus = Ui.Text(w, "ReadStatus", "", At(245, 110), new Vector2(360, 60), 22, Theme.textDim, TextAlign.Left);
        readStatus.wrap = true;
        var box = Ui.Box(w, "Result", At(70), new Vector2(600, 270), Theme.boardBack, 16);
        var result = Ui.Text(box.transform, "Text", "", Vector3.Zero, new Vector2(576, 250), 20, Theme.text, TextAlign.Left);
        result.wrap = true;
        var copy = Ui.LButton(w, "Copy", "consoleCopy", At(-100, -200), new Vector2(200, 56), Theme.buttonSecondary, admin.CopyValue, Theme.smallSize);

        AccountUi.Caption(w, "WriteCaption", "consoleWriteCaption", At(-170), 600);
        var writePath = AccountUi.Field(w, "WritePath", "consolePathPlaceholder", At(-225), new Vector2(600, 72), 768, fontSize: 26);
        var writeValue = AccountUi.Field(w, "WriteValue", "consoleValuePlaceholder", At(-310), new Vector2(600, 72), 100_000, fontSize: 26);
        var write = Ui.LButton(w, "Write", "consoleWrite", At(-395, -190), new Vector2(220, 64), Theme.danger, admin.SetValue);
        var writeStatus = Ui.Text(w, "WriteStatus", "", At(-395, 110), new Vector2(360, 60), 22, Theme.textDim, TextAlign.Left);
        writeStatus.wrap = true;
        mirror.sides.AddRange(new[] { read.transform, readStatus.transform, copy.transform, write.transform, writeStatus.transform });
        Ui.LButton(w, "Close", "close", At(-490), new Vector2(300, 70), Theme.buttonSecondary, admin.Close);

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

    /// <summary>A row with a caption on the left and its number on the right; returns the number's label.</summary>
    private static Label Row(Transform w, string name, string key, Vector3 pos, RtlMirror mirror)
    {
        var row = Ui.Box(w, name, pos, new Vector2(560, 48), Theme.panelLight, 14);
        row.raycastTarget = false;
        var caption = Ui.LText(row.transform, "Caption", key, At(0, -80), new Vector2(370, 40), Theme.smallSize, Theme.textDim, TextAlign.Left);
        var value = Ui.Text(row.transform, "Value", "0", At(0, 190), new Vector2(150, 40), 28, Theme.accent, TextAlign.Right);
        mirror.sides.Add(caption.transform);
        mirror.sides.Add(value.transform);
        mirror.values.Add(value);
        return value;
    }

    private static GameObject ConsentState(Transform row, string name, string key, Color color, RtlMirror mirror)
    {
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
        var img = Ui.Box(w, name, pos, new Vector2(56, 56), color, 28, ImageShape.Circle);
        img.raycastTarget = false;
        var icon = Ui.Node("Icon", img.transform, Vector3.Zero, new Vector2(34, 34)).AddComponent<Image>();
        icon.sprite = sprite;
        icon.raycastTarget = false;
        img.gameObject.SetActive(false);
        return img.gameObject;
    }

    private static readonly Sprite Check = new("Check", (p, r, t) =>
    {
        var s = r.width;
        var c = r.center;
        var ink = Theme.text * t;
        p.Line(c + new Vector2(-s * 0.38f, s * 0.02f), c + new Vector2(-s * 0.1f, -s * 0.28f), s * 0.16f, ink);
        p.Line(c + new Vector2(-s * 0.1f, -s * 0.28f), c + new Vector2(s * 0.4f, s * 0.3f), s * 0.16f, ink);
    });

    private static readonly Sprite Cross = new("Cross", (p, r, t) =>
    {
        var s = r.width;
        var c = r.center;
        var ink = Theme.text * t;
        p.Line(c + new Vector2(-s * 0.32f, -s * 0.32f), c + new Vector2(s * 0.32f, s * 0.32f), s * 0.16f, ink);
        p.Line(c + new Vector2(-s * 0.32f, s * 0.32f), c + new Vector2(s * 0.32f, -s * 0.32f), s * 0.16f, ink);
    });
}
