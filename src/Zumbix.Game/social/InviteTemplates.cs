/*
 * Builds the dialogs of the invitation flow as templates whose delegates run once a parent is
 * given. A builder opens a dialog, hangs its labels and buttons on the window, and returns the
 * root. Three of them also create the component that runs the dialog: its methods become the
 * button handlers, its fields receive the labels it works with, and it joins the root last, when
 * those fields are set. The notice has no such component and closes through the dialog's own
 * panel.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>The invitation panel, the share sheet, the friend-joined message and the notice about a link that cannot be used.</summary>
public static class InviteTemplates
{
    /// <summary>
    /// Height comes first because most items sit on the centre line: At(-20, 140) is x 140, y -20.
    /// </summary>
    private static Vector3 At(float y, float x = 0) => new(x, y, 0);

    /// <summary>The player's own link with the button that shares it, and the game's general link.</summary>
    public static Template InvitationPanel() => new("InvitationPanel", parent =>
    {
        var (root, win, _) = Ui.Dialog(parent, "InvitationPanel", At(0), new Vector2(600, 640));
        var w = win.transform;
        // Made before the widgets, since the buttons below take methods of these two instances as
        // handlers; the same instances must go onto the root.
        var generator = new DynamicLinkGenerator();
        var general = new SendInvitation();
        Ui.LText(w, "Title", "inviteFriends", At(260), new Vector2(540, 60), Theme.headingSize, Theme.text);
        Wrapped(Ui.LText(w, "Explain", "inviteExplain", At(170), new Vector2(540, 100), Theme.smallSize, Theme.textDim));
        var box = Ui.Box(w, "LinkBox", At(65), new Vector2(540, 80), Theme.boardBack, 16);
        box.raycastTarget = false;
        // Placed relative to the box, so zero centres it; 520 by 70 inside 540 by 80 leaves
        // margins of 10 and 5. The inviteMaking text stands until the label is given another.
        generator.linkLabel = Wrapped(Ui.LText(box.transform, "Link", "inviteMaking", Vector3.Zero, new Vector2(520, 70), 22, Theme.accent));
        generator.sendInvitationButton = Ui.LButton(w, "SendInvitation", "inviteSend", At(-50), new Vector2(440, 80), Theme.good, generator.Invite);
        Wrapped(Ui.LabelOf(generator.sendInvitationButton));
        var shareGame = Ui.LButton(w, "ShareGame", "shareGameLink", At(-150), new Vector2(440, 64), Theme.buttonSecondary, general.SendInvite, Theme.smallSize);
        Wrapped(Ui.LabelOf(shareGame));
        Ui.LButton(w, "Close", "close", At(-250), new Vector2(260, 64), Theme.button, generator.HidePanel, Theme.smallSize);
        root.AddComponent(general);
        root.AddComponent(generator);
        return root;
    });

    /// <summary>A text and its subject, to copy or to hand to a way of recommending.</summary>
    public static Template ShareSheet() => new("ShareSheet", parent =>
    {
        var (root, win, _) = Ui.Dialog(parent, "ShareSheet", At(0), new Vector2(600, 600));
        var w = win.transform;
        var sheet = new ShareSheet();
        // Subject and text start empty and have no text key; they are reached through the sheet's
        // label fields.
        sheet.subjectLabel = Wrapped(Ui.Text(w, "Subject", "", At(240), new Vector2(540, 70), 34, Theme.text));
        var box = Ui.Box(w, "TextBox", At(110), new Vector2(540, 150), Theme.boardBack, 16);
        box.raycastTarget = false;
        sheet.textLabel = Wrapped(Ui.Text(box.transform, "Text", "", Vector3.Zero, new Vector2(510, 136), 22, Theme.text));
        // The four choices form a grid: 260 wide at x -140 and 140, they span -270 to 270 with a
        // gap of 20, as wide as the text box above.
        Choice(w, "Copy", "copyLink", At(-20, -140), sheet.Copy, Theme.good);
        Choice(w, "ShareSocial", "share", At(-20, 140), sheet.Social, Theme.buttonSecondary);
        Choice(w, "SharePost", "sharePost", At(-100, -140), sheet.Post, Theme.buttonSecondary);
        Choice(w, "ShareEmail", "email", At(-100, 140), sheet.Email, Theme.buttonSecondary);
        sheet.copiedNote = Wrapped(Ui.LText(w, "Copied", "linkCopied", At(-170), new Vector2(540, 40), Theme.smallSize, Theme.good));
        // Starts hidden, in the space kept for it between the choices and Close; the sheet holds
        // the label, so it can be shown later.
        sheet.copiedNote.gameObject.SetActive(false);
        Ui.LButton(w, "Close", "close", At(-240), new Vector2(260, 64), Theme.button, sheet.HidePanel, Theme.smallSize);
        root.AddComponent(sheet);
        return root;
    });

    /// <summary>A friend joined through the player's invitation; the name shows once it is read.</summary>
    public static Template ReferralMessage() => new("ReferralBonusReceived", parent =>
    {
        var (root, win, _) = Ui.Dialog(parent, "ReferralBonusReceived", At(0), new Vector2(600, 540), PanelDirection.Top);
        var w = win.transform;
        var message = new ReferralBonusReceivedMessage();
        Wrapped(Ui.LText(w, "Title", "friendJoinedTitle", At(200), new Vector2(540, 60), Theme.headingSize, Theme.accent));
        var icon = Ui.Node("Icon", w, At(115), new Vector2(80, 80)).AddComponent<Image>();
        icon.sprite = Friend;
        icon.raycastTarget = false;
        // Until a name is set, the text of friendJoinedSomeone stands here, so the message reads
        // whole without one.
        message.nameLabel = Wrapped(Ui.LText(w, "Name", "friendJoinedSomeone", At(35), new Vector2(540, 56), 36, Theme.text));
        Wrapped(Ui.LText(w, "Bonus", "friendJoinedBonus", At(-75), new Vector2(540, 120), Theme.smallSize, Theme.textDim));
        Ui.LButton(w, "Close", "ok", At(-200), new Vector2(240, 76), Theme.button, message.HidePanel);
        root.AddComponent(message);
        return root;
    });

    /// <summary>Why a link that opened the game does nothing.</summary>
    public static Template Notice(string key) => new("InvitationNotice", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "InvitationNotice", At(0), new Vector2(600, 440), PanelDirection.Top);
        var w = win.transform;
        Ui.LText(w, "Title", "invitationTitle", At(150), new Vector2(540, 60), Theme.headingSize, Theme.text);
        // The key is captured when Notice is called, so a template keeps one text however often it
        // is instantiated.
        Wrapped(Ui.LText(w, "Text", key, At(30), new Vector2(540, 150), Theme.smallSize + 2, Theme.textDim));
        Ui.LButton(w, "Close", "ok", At(-140), new Vector2(240, 76), Theme.button, panel.Hide);
        return root;
    });

    private static void Choice(Transform w, string name, string key, Vector3 pos, Action onClick, Color color) =>
        Wrapped(Ui.LabelOf(Ui.LButton(w, name, key, pos, new Vector2(260, 64), color, onClick, Theme.smallSize)));

    /// <summary>
    /// Returns the label it was given, so a call can wrap a label inside the expression that
    /// creates and stores it.
    /// </summary>
    private static Label Wrapped(Label label)
    {
        label.wrap = true;
        return label;
    }

    /// <summary>A person with a plus: inviting someone.</summary>
    public static readonly Sprite Friend = new("Friend", (p, r, t) =>
    {
        // Sizes are fractions of the shorter side, so the figure keeps its proportions in an
        // oblong rectangle; in the 80 by 80 icon, s is 80 and the head's radius 15.2.
        var c = r.center; var s = MathF.Min(r.width, r.height); var col = Theme.text * t;
        p.FillCircle(c + new Vector2(-s * 0.12f, s * 0.18f), s * 0.19f, col);
        // The shoulders are a half disc whose top lies at -0.04 s, just under the head's lowest
        // point at -0.01 s, which keeps the two apart.
        p.FillPie(c + new Vector2(-s * 0.12f, -s * 0.4f), s * 0.36f, 0, 180, col);
        // Both strokes of the plus are 0.36 s long and cross at (0.3 s, 0.2 s); move them
        // together.
        p.Line(c + new Vector2(s * 0.3f, s * 0.02f), c + new Vector2(s * 0.3f, s * 0.38f), s * 0.09f, Theme.accent * t);
        p.Line(c + new Vector2(s * 0.12f, s * 0.2f), c + new Vector2(s * 0.48f, s * 0.2f), s * 0.09f, Theme.accent * t);
    });
}
