/*
 * Builds the info page and the how-to-play panel as templates whose delegates make the nodes under
 * a given parent. Each delegate opens a dialog, adds the component that handles its buttons, and
 * places the parts for portrait and, through Ui.Landscape or Placement, for landscape. The
 * InfoPage component holds the templates of the panels its buttons open, while a PlayHowTo
 * component is given the film and the two halves of the how-to-play panel. Tile, Row and
 * StoreButton make the info page's repeated buttons.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Economy.Promotion;
using Zumbix.Game.Shell.Versions;

namespace Zumbix.Game.Shell.Info;

/// <summary>The info page and the how-to-play panel.</summary>
public static class InfoTemplates
{
    /// <summary>
    /// A static constructor runs before the first use of the class, so the default texts are added
    /// before a template from here looks up a key.
    /// </summary>
    static InfoTemplates()
    {
        InfoTexts.AddDefaults();
        PromotionTexts.AddDefaults();
    }

    /// <summary>
    /// The info page: one column on the portrait canvas; on the landscape canvas a wide window with
    /// the recommendations and rows on the left, the store buttons and the policy on the right.
    /// </summary>
    public static Template InfoPage() => new("InfoPage", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "InfoPage", new Vector3(0, 40, 0), new Vector2(640, 1060), radius: 34);
        panel.landscapeSize = new Vector2(1180, 620);
        // Added before the buttons, since they take its methods as handlers. HowToPlay() and
        // ListPanel() only supply templates here; the page instantiates one when its button is
        // pressed.
        var page = root.AddComponent(new InfoPage { howToPlayTemplate = HowToPlay(), promotionListTemplate = PromotionTemplates.ListPanel() });
        var w = win.transform;
        // Collects the parts to mirror for right-to-left reading. The loop at the end adds the
        // window's direct children that are not yet listed, so it has to stay after the last of
        // them; parts nested inside a button, such as a row's icon and caption, must be added by
        // hand.
        var mirror = root.AddComponent<RtlSides>();
        // The centres of the two landscape columns. Each is up to 580 wide, so together they span
        // -580 to 580 in a window 1180 wide.
        const float left = -290, right = 290;

        var title = Ui.Landscape(Ui.LText(w, "Title", "info", new Vector3(-20, 470, 0), new Vector2(460, 70), Theme.headingSize, Theme.text), new Vector3(0, 258, 0));
        var close = Ui.Landscape(PromotionTemplates.CloseButton(w, new Vector3(262, 470, 0), page.HidePanel), new Vector3(532, 258, 0));
        mirror.sides.Add(title.transform);
        mirror.sides.Add(close.transform);

        Ui.Landscape(Ui.LText(w, "Recommend", "tellFriends", new Vector3(0, 388, 0), new Vector2(580, 44), Theme.bodySize, Theme.textDim), new Vector3(left, 190, 0));
        // the personal invitation leads the row: it is the share that pays
        Tile(w, "Invite", "inviteFriends", Social.InviteTemplates.Friend, new Vector3(-222, 290, 0), new Vector3(left - 222, 98, 0), page.ShowInvitation);
        Tile(w, "ShareSocial", "share", InfoIcons.Share, new Vector3(-74, 290, 0), new Vector3(left - 74, 98, 0), page.ShareOnFB);
        Tile(w, "SharePost", "sharePost", InfoIcons.Post, new Vector3(74, 290, 0), new Vector3(left + 74, 98, 0), page.ShareOnTwitter);
        Tile(w, "ShareEmail", "email", InfoIcons.Mail, new Vector3(222, 290, 0), new Vector3(left + 222, 98, 0), page.ShareViaEmail);

        Row(w, "Feedback", "feedback", InfoIcons.Feedback, new Vector3(0, 168, 0), new Vector3(left, -28, 0), page.SendEmail, mirror);
        Row(w, "HowToPlay", "howToPlay", InfoIcons.Question, new Vector3(0, 74, 0), new Vector3(left, -122, 0), page.ShowHowToPlay, mirror);
        Row(w, "MoreGames", "moreGames", InfoIcons.Games, new Vector3(0, -20, 0), new Vector3(left, -216, 0), page.ShowMoreGames, mirror);

        Ui.Landscape(Ui.LText(w, "OurGames", "ourGames", new Vector3(0, -110, 0), new Vector2(580, 44), Theme.bodySize, Theme.textDim), new Vector3(right, 190, 0));
        var apps = InfoSettings.siblingApps;
        var count = apps.Count + 1;
        // The step shrinks so that the buttons fit in 580. Two sibling apps give count 3 and 580 /
        // 3 = 193, capped to 190, with centres at -190, 0 and 190; five give count 6 and a step of
        // about 97. This app's own button makes count at least 1, so an empty list does not divide
        // by zero.
        var step = MathF.Min(190, 580f / count);
        for (var i = 0; i < count; i++)
        {
            var x = (i - (count - 1) / 2f) * step;
            var at = new Vector3(x, -220, 0);
            var wide = new Vector3(right + x, 80, 0);
            if (i < apps.Count)
            {
                // A variable of its own for each pass: the click handler captures it, whereas a
                // captured i would have moved on by the time of the click.
                var app = apps[i];
                StoreButton(w, app.name, AppIcons.For(app), at, wide, step - 14, () => page.OpenSiblingStorePage(app));
            }
            else StoreButton(w, InfoSettings.appName, AppIcons.Own, at, wide, step - 14, page.OpenOwnStorePage);
        }

        var privacy = Ui.Landscape(Ui.Button(w, "PrivacyPolicy", "", new Vector3(0, -350, 0), new Vector2(400, 64), Theme.panelLight, page.ShowPrivacyPolicy),
            new Vector3(right, -80, 0));
        // Icon and caption are children of the button and move with it into landscape, so they
        // need no second position.
        var shield = Ui.Node("Icon", privacy.transform, new Vector3(-165, 0, 0), new Vector2(34, 34)).AddComponent<Image>();
        shield.sprite = InfoIcons.Shield;
        shield.raycastTarget = false;
        var policy = Ui.LText(privacy.transform, "Caption", "privacyPolicy", new Vector3(20, 0, 0), new Vector2(320, 44), Theme.smallSize, Theme.text);
        mirror.sides.Add(shield.transform);
        mirror.sides.Add(policy.transform);

        Ui.Landscape(VersionTemplates.VersionLabel(w, new Vector3(0, -440, 0), 400), new Vector3(right, -200, 0));
        // right to left the tiles and the store buttons read from the right, and the columns swap
        foreach (var part in w.Children)
            if (!mirror.sides.Contains(part)) mirror.sides.Add(part);
        return root;
    });

    /// <summary>The written rules with the film that shows them, played, paused and closed by the player.</summary>
    public static Template HowToPlay() => new("HowToPlay", parent =>
    {
        // landscape: the picture or the film on the left, the words and the controls on the right
        var (root, win, panel) = Ui.Dialog(parent, "HowToPlayPanel", new Vector3(0, 40, 0), new Vector2(640, 1020), radius: 34);
        panel.landscapeSize = new Vector2(1180, 660);
        var w = win.transform;
        Ui.Landscape(Ui.LText(w, "Title", "howToPlay", new Vector3(-20, 450, 0), new Vector2(460, 70), Theme.headingSize, Theme.text), new Vector3(270, 270, 0));
        Ui.Landscape(PromotionTemplates.CloseButton(w, new Vector3(262, 450, 0), panel.Hide), new Vector3(540, 270, 0));

        // the written rules
        var instructions = Ui.Node("Instructions", w, new Vector3(0, -30, 0), new Vector2(600, 860));
        Placement.Add(instructions, Vector3.Zero, new Vector2(1140, 620));
        var picture = HowToDemo.Build(instructions.transform, still: true);
        picture.transform.localPosition = new Vector3(6, 76, 0);
        picture.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        Ui.Landscape(picture, new Vector3(-280, -125, 0), null, 1f);
        // Build has already shown time 0, so this call comes after it. At 3.6 the pair has landed,
        // row 1 shows 12 and glows, and clearing does not start until 4.4.
        picture.Apply(3.6f); // a row has just reached 12
        var rules = Ui.Landscape(Ui.LText(instructions.transform, "Rules", "howToPlayText", new Vector3(0, -240, 0), new Vector2(560, 230), Theme.smallSize + 2, Theme.text),
            new Vector3(270, 50, 0), new Vector2(520, 330));
        rules.wrap = true;
        // beside the picture in landscape, between the rules and the film's button
        Ui.Landscape(PlayHowTo.KeysLine(instructions.transform, new Vector3(0, -70, 0)), new Vector3(270, -150, 0), new Vector2(520, 110));

        // the film
        var video = Ui.Node("Video", w, new Vector3(0, -20, 0), new Vector2(600, 880));
        Placement.Add(video, Vector3.Zero, new Vector2(1140, 620));
        // The film's whole screen is a button, so a press on the picture plays or pauses it. Its
        // handler is attached further down, once PlayHowTo exists.
        var screen = Ui.Landscape(Ui.Button(video.transform, "Screen", "", new Vector3(0, 60, 0), new Vector2(580, 720), Theme.boardBack, null),
            new Vector3(-280, 0, 0), null, 0.82f);
        Ui.ImageOf(screen).cornerRadius = 24;
        // Clips what leaves the screen. The film's last piece is dealt from x = 330, past the
        // screen's edge at 290, and would otherwise be seen sliding in over the window.
        screen.gameObject.AddComponent<RectMask>();
        var film = HowToDemo.Build(screen.transform);
        var bar = Ui.Landscape(Ui.Box(video.transform, "Progress", new Vector3(40, -340, 0), new Vector2(480, 12), Theme.panelLight, 6), new Vector3(310, 40, 0));
        bar.raycastTarget = false;
        // Starts at the full size of the bar and is handed to PlayHowTo as its progress image.
        var fill = Ui.Box(bar.transform, "Fill", Vector3.Zero, new Vector2(480, 12), Theme.accent, 6);
        fill.raycastTarget = false;
        var pause = Ui.Landscape(Ui.Button(video.transform, "Pause", "", new Vector3(-250, -340, 0), new Vector2(64, 64), Theme.buttonSecondary, null), new Vector3(40, 40, 0));
        Ui.Node("Icon", pause.transform, Vector3.Zero, new Vector2(30, 30)).AddComponent<Image>().sprite = InfoIcons.Pause;
        var play = Ui.Landscape(Ui.Button(video.transform, "Play", "", new Vector3(0, 60, 0), new Vector2(150, 150), Color.white, null), new Vector3(-280, 0, 0));
        Ui.ImageOf(play).sprite = InfoIcons.Play;

        // PlayHowTo needs the button objects and the buttons need its methods, so the buttons are
        // made first without a handler, then this object, then the handlers are attached. Its
        // fields are filled before AddComponent, so they are set by the time the component joins
        // the tree.
        var how = new PlayHowTo
        {
            videoPlayer = film, videoPanel = video, instructionsPanel = instructions,
            playButton = play.gameObject, pauseButton = pause.gameObject, progress = fill,
        };
        var back = Ui.Landscape(Ui.LButton(video.transform, "Back", "back", new Vector3(0, -418, 0), new Vector2(260, 64), Theme.buttonSecondary, null, 26),
            new Vector3(270, -200, 0));
        root.AddComponent(how);
        // Screen, play and pause share one handler that toggles, so none of them needs to know
        // whether the film is running.
        screen.onClick += how.PlayPause;
        play.onClick += how.PlayPause;
        pause.onClick += how.PlayPause;
        back.onClick += how.HideVideoPanel;
        // Made after PlayHowTo, so it can take its handler directly.
        Ui.Landscape(Ui.LButton(instructions.transform, "Watch", "watchDemo", new Vector3(0, -400, 0), new Vector2(380, 84), Theme.good, how.PrepareVideoPanel, 30),
            new Vector3(270, -255, 0));
        return root;
    });

    private static void Tile(Transform parent, string name, string key, Sprite icon, Vector3 pos, Vector3 landscape, Action onClick)
    {
        var b = Ui.Landscape(Ui.Button(parent, name, "", pos, new Vector2(140, 130), Theme.panelLight, onClick), landscape);
        var img = Ui.Node("Icon", b.transform, new Vector3(0, 26, 0), new Vector2(52, 52)).AddComponent<Image>();
        img.sprite = icon;
        // The icon lies over the button and takes no raycasts, so a press on it still reaches the
        // button.
        img.raycastTarget = false;
        // room for two lines where a language's word is long
        Ui.LText(b.transform, "Caption", key, new Vector3(0, -32, 0), new Vector2(132, 56), Theme.smallSize - 4, Theme.text).wrap = true;
    }

    /// <summary>A row with its icon at the start of the reading direction and its caption after it.</summary>
    private static void Row(Transform parent, string name, string key, Sprite icon, Vector3 pos, Vector3 landscape, Action onClick, RtlSides mirror)
    {
        var b = Ui.Landscape(Ui.Button(parent, name, "", pos, new Vector2(580, 80), Theme.panelLight, onClick), landscape);
        var img = Ui.Node("Icon", b.transform, new Vector3(-248, 0, 0), new Vector2(46, 46)).AddComponent<Image>();
        img.sprite = icon;
        img.raycastTarget = false;
        var caption = Ui.LText(b.transform, "Caption", key, new Vector3(20, 0, 0), new Vector2(460, 50), Theme.bodySize, Theme.text);
        // The loop in InfoPage sees the row itself but not what is inside it. Without these two
        // entries the icon would stay on the left, at -248, when the reading direction turns.
        mirror.sides.Add(img.transform);
        mirror.sides.Add(caption.transform);
    }

    private static void StoreButton(Transform parent, string appName, Sprite icon, Vector3 pos, Vector3 landscape, float width, Action onClick)
    {
        // The width comes from the step less a gap of 14: a step of 190 gives a button 176 wide
        // and a name field of 160. The icon keeps its 80, so a long list of apps leaves it little
        // room.
        var b = Ui.Landscape(Ui.Button(parent, "Store" + appName, "", pos, new Vector2(width, 150), Theme.panelLight, onClick), landscape);
        var img = Ui.Node("Icon", b.transform, new Vector3(0, 18, 0), new Vector2(80, 80)).AddComponent<Image>();
        img.sprite = icon;
        img.raycastTarget = false;
        // The name is shown as it stands through Ui.Text, not looked up as a text key like the
        // other captions.
        Ui.Text(b.transform, "Name", appName, new Vector3(0, -50, 0), new Vector2(width - 16, 34), 20, Theme.text);
    }

    /// <summary>The bar entry that opens the info page (for the main menu's bar).</summary>
    public static (string name, string key, Sprite icon, Action<Transform> open) BarEntry =>
        ("Info", "info", InfoIcons.Info, parent => InfoPage().Instantiate(parent));
}
