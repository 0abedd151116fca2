using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Economy.Promotion;
using Zumbix.Game.Shell.Versions;

namespace Zumbix.Game.Shell.Info;

/// <summary>The info page and the how-to-play panel.</summary>
public static class InfoTemplates
{
    static InfoTemplates()
    {
        InfoTexts.AddDefaults();
        PromotionTexts.AddDefaults();
    }

    public static Template InfoPage() => new("InfoPage", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "InfoPage", new Vector3(0, 40, 0), new Vector2(640, 1060), radius: 34);
        var page = root.AddComponent(new InfoPage { howToPlayTemplate = HowToPlay(), promotionListTemplate = PromotionTemplates.ListPanel() });
        var w = win.transform;

        Ui.LText(w, "Title", "info", new Vector3(-20, 470, 0), new Vector2(460, 70), Theme.headingSize, Theme.text);
        PromotionTemplates.CloseButton(w, new Vector3(262, 470, 0), page.HidePanel);

        Ui.LText(w, "Recommend", "tellFriends", new Vector3(0, 388, 0), new Vector2(580, 44), Theme.bodySize, Theme.textDim);
        Tile(w, "ShareSocial", "share", InfoIcons.Share, new Vector3(-200, 290, 0), page.ShareOnFB);
        Tile(w, "SharePost", "sharePost", InfoIcons.Post, new Vector3(0, 290, 0), page.ShareOnTwitter);
        Tile(w, "ShareEmail", "email", InfoIcons.Mail, new Vector3(200, 290, 0), page.ShareViaEmail);

        Row(w, "Feedback", "feedback", InfoIcons.Feedback, new Vector3(0, 168, 0), page.SendEmail);
        Row(w, "HowToPlay", "howToPlay", InfoIcons.Question, new Vector3(0, 74, 0), page.ShowHowToPlay);
        Row(w, "MoreGames", "moreGames", InfoIcons.Games, new Vector3(0, -20, 0), page.ShowMoreGames);

        Ui.LText(w, "OurGames", "ourGames", new Vector3(0, -110, 0), new Vector2(580, 44), Theme.bodySize, Theme.textDim);
        var apps = InfoSettings.siblingApps;
        var count = apps.Count + 1;
        var step = MathF.Min(190, 580f / count);
        for (var i = 0; i < count; i++)
        {
            var x = (i - (count - 1) / 2f) * step;
            if (i < apps.Count)
            {
                var app = apps[i];
                StoreButton(w, app.name, AppIcons.For(app), new Vector3(x, -220, 0), step - 14, () => page.OpenSiblingStorePage(app));
            }
            else StoreButton(w, InfoSettings.appName, AppIcons.Own, new Vector3(x, -220, 0), step - 14, page.OpenOwnStorePage);
        }

        var privacy = Ui.Button(w, "PrivacyPolicy", "", new Vector3(0, -350, 0), new Vector2(400, 64), Theme.panelLight, page.ShowPrivacyPolicy);
        var shield = Ui.Node("Icon", privacy.transform, new Vector3(-165, 0, 0), new Vector2(34, 34)).AddComponent<Image>();
        shield.sprite = InfoIcons.Shield;
        shield.raycastTarget = false;
        Ui.LText(privacy.transform, "Caption", "privacyPolicy", new Vector3(20, 0, 0), new Vector2(320, 44), Theme.smallSize, Theme.text);

        VersionTemplates.VersionLabel(w, new Vector3(0, -440, 0), 400);
        return root;
    });

    /// <summary>The written rules with the film that shows them, played, paused and closed by the player.</summary>
    public static Template HowToPlay() => new("HowToPlay", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "HowToPlayPanel", new Vector3(0, 40, 0), new Vector2(640, 1020), radius: 34);
        var w = win.transform;
        Ui.LText(w, "Title", "howToPlay", new Vector3(-20, 450, 0), new Vector2(460, 70), Theme.headingSize, Theme.text);
        PromotionTemplates.CloseButton(w, new Vector3(262, 450, 0), panel.Hide);

        // the written rules
        var instructions = Ui.Node("Instructions", w, new Vector3(0, -30, 0), new Vector2(600, 860));
        var picture = HowToDemo.Build(instructions.transform, still: true);
        picture.transform.localPosition = new Vector3(6, 76, 0);
        picture.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        picture.Apply(3.6f); // a row has just reached 12
        var rules = Ui.LText(instructions.transform, "Rules", "howToPlayText", new Vector3(0, -240, 0), new Vector2(560, 230), Theme.smallSize + 2, Theme.text);
        rules.wrap = true;
        PlayHowTo.KeysLine(instructions.transform, new Vector3(0, -70, 0));

        // the film
        var video = Ui.Node("Video", w, new Vector3(0, -20, 0), new Vector2(600, 880));
        var screen = Ui.Button(video.transform, "Screen", "", new Vector3(0, 60, 0), new Vector2(580, 720), Theme.boardBack, null);
        Ui.ImageOf(screen).cornerRadius = 24;
        screen.gameObject.AddComponent<RectMask>();
        var film = HowToDemo.Build(screen.transform);
        var bar = Ui.Box(video.transform, "Progress", new Vector3(40, -340, 0), new Vector2(480, 12), Theme.panelLight, 6);
        bar.raycastTarget = false;
        var fill = Ui.Box(bar.transform, "Fill", Vector3.Zero, new Vector2(480, 12), Theme.accent, 6);
        fill.raycastTarget = false;
        var pause = Ui.Button(video.transform, "Pause", "", new Vector3(-250, -340, 0), new Vector2(64, 64), Theme.buttonSecondary, null);
        Ui.Node("Icon", pause.transform, Vector3.Zero, new Vector2(30, 30)).AddComponent<Image>().sprite = InfoIcons.Pause;
        var play = Ui.Button(video.transform, "Play", "", new Vector3(0, 60, 0), new Vector2(150, 150), Color.white, null);
        Ui.ImageOf(play).sprite = InfoIcons.Play;

        var how = new PlayHowTo
        {
            videoPlayer = film, videoPanel = video, instructionsPanel = instructions,
            playButton = play.gameObject, pauseButton = pause.gameObject, progress = fill,
        };
        var back = Ui.LButton(video.transform, "Back", "back", new Vector3(0, -418, 0), new Vector2(260, 64), Theme.buttonSecondary, null, 26);
        root.AddComponent(how);
        screen.onClick += how.PlayPause;
        play.onClick += how.PlayPause;
        pause.onClick += how.PlayPause;
        back.onClick += how.HideVideoPanel;
        Ui.LButton(instructions.transform, "Watch", "watchDemo", new Vector3(0, -400, 0), new Vector2(380, 84), Theme.good, how.PrepareVideoPanel, 30);
        return root;
    });

    private static void Tile(Transform parent, string name, string key, Sprite icon, Vector3 pos, Action onClick)
    {
        var b = Ui.Button(parent, name, "", pos, new Vector2(180, 130), Theme.panelLight, onClick);
        var img = Ui.Node("Icon", b.transform, new Vector3(0, 18, 0), new Vector2(56, 56)).AddComponent<Image>();
        img.sprite = icon;
        img.raycastTarget = false;
        Ui.LText(b.transform, "Caption", key, new Vector3(0, -40, 0), new Vector2(164, 34), Theme.smallSize, Theme.text);
    }

    private static void Row(Transform parent, string name, string key, Sprite icon, Vector3 pos, Action onClick)
    {
        var b = Ui.Button(parent, name, "", pos, new Vector2(580, 80), Theme.panelLight, onClick);
        var img = Ui.Node("Icon", b.transform, new Vector3(-248, 0, 0), new Vector2(46, 46)).AddComponent<Image>();
        img.sprite = icon;
        img.raycastTarget = false;
        Ui.LText(b.transform, "Caption", key, new Vector3(20, 0, 0), new Vector2(460, 50), Theme.bodySize, Theme.text);
    }

    private static void StoreButton(Transform parent, string appName, Sprite icon, Vector3 pos, float width, Action onClick)
    {
        var b = Ui.Button(parent, "Store" + appName, "", pos, new Vector2(width, 150), Theme.panelLight, onClick);
        var img = Ui.Node("Icon", b.transform, new Vector3(0, 18, 0), new Vector2(80, 80)).AddComponent<Image>();
        img.sprite = icon;
        img.raycastTarget = false;
        Ui.Text(b.transform, "Name", appName, new Vector3(0, -50, 0), new Vector2(width - 16, 34), 20, Theme.text);
    }

    /// <summary>The bar entry that opens the info page (for the main menu's bar).</summary>
    public static (string name, string key, Sprite icon, Action<Transform> open) BarEntry =>
        ("Info", "info", InfoIcons.Info, parent => InfoPage().Instantiate(parent));
}
