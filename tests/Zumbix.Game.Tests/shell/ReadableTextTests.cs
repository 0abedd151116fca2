/*
 * Opens the screens of one table in a running game, once per language and window size, and
 * measures the text as it is drawn. For each entry the test opens the screen, lets it settle, runs
 * an optional further step, collects what Problems finds and destroys the panel. Problems walks
 * the object tree, narrowing a clip rectangle at each mask, and Check measures each visible label
 * against its box and the canvas. Entries share one game and run in table order, so a panel opens
 * over whichever scene is loaded at that point, and moving an entry can change what lies behind
 * it.
 */
using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Accounts.Profile;
using Zumbix.Game.Economy.Ads;
using Zumbix.Game.Economy.Promotion;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Audio;
using Zumbix.Game.Shell.Consent;
using Zumbix.Game.Shell.Info;
using Zumbix.Game.Shell.Rating;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Shell.Versions;
using Zumbix.Game.Tests.Economy;

namespace Zumbix.Game.Tests.ShellParts;

/// <summary>
/// Every scene and panel the shell shows, on the smallest portrait window and on a landscape one, in
/// each language: no text drawn under 12 pixels, none running out of its box, none off the canvas.
/// </summary>
public sealed class ReadableTextTests
{
    /// <summary>
    /// Compared with window pixels after scaling, not with canvas units. Check allows 0.05 px for
    /// rounding, so text is reported from just under 11.95 px.
    /// </summary>
    public const float MinPixels = 12;

    public static TheoryData<string, int, int> Windows()
    {
        var rows = new TheoryData<string, int, int>();
        foreach (var language in LanguageChoice.Languages)
        {
            rows.Add(language, 540, 960);
            rows.Add(language, 1280, 720);
        }
        return rows;
    }

    /// <summary>
    /// open returns the panel's root, or null for a scene; null makes the test check all roots of
    /// the host and leaves nothing to destroy. settle is the wait in seconds before then runs, and
    /// the test adds 0.8 s after it. An entry whose open returns null never has its then run, so a
    /// scene must be prepared within open.
    /// </summary>
    private sealed record Screen(string name, Func<ShellGame, GameObject?> open, Action<ShellGame, GameObject>? then = null, float settle = 0.8f);

    private static GameObject Open(ShellGame g, Template t) => t.Instantiate(g.Canvas);

    // the sample level has five tasks, the most a row holds
    private static GameObject Completion(ShellGame g, bool completed)
    {
        // The long score, count and path give the labels wide text to fit, and three of the
        // collected tasks have counts of one and two digits.
        var root = Open(g, CompletionTemplates.Panel(null));
        var level = LevelGameHolder.SampleLevel();
        var collected = new Dictionary<Zumbix.Rules.TaskItem, int> { [Zumbix.Rules.TaskItem.Blue] = 3, [Zumbix.Rules.TaskItem.Orange] = 1, [Zumbix.Rules.TaskItem.Combo2] = 12 };
        root.GetComponent<LevelCompleted>().NotNull().SetPanel(level, completed, 1234567, collected, 88888,
            "/home/player/.local/share/Zumbix/screenshots/level-55-2026-12-22-18-08-00.png");
        return root;
    }

    private static readonly Screen[] Screens =
    {
        // looked at before the start-up moves on
        new("Start", g => { g.h.host.scenes.LoadNow(StartScene.Name); return null; }, settle: 0.05f),
        new("LoginScene", g => { g.h.host.scenes.LoadNow(LoginScene.Name); return null; }),
        new("MainMenu", g => { g.h.host.scenes.LoadNow(MainMenuScene.Name); return null; }),
        new("Settings", g => Open(g, SettingsPanel.Template())),
        new("Profile", g => Open(g, ProfileTemplates.Profile())),
        new("DeveloperConsole", g => Open(g, ProfileTemplates.Console())),
        new("LevelInspector", g => Open(g, ProfileTemplates.LevelInspectorPanel()), (g, root) =>
        {
            var inspector = root.GetComponent<LevelInspector>().NotNull();
            inspector.recordText.NotNull().text = LevelInspector.Summary(LevelGameHolder.SampleLevel());
            inspector.figuresText.NotNull().text = LevelInspector.Figures(55, System.Text.Json.JsonDocument.Parse(
                "{\"levels\":[{\"level\":55,\"casual\":{\"plays\":50,\"wins\":31,\"targetReached\":40,\"tasksMet\":33,\"stars\":[10,20,15,5]},\"strong\":{\"plays\":50,\"wins\":50,\"targetReached\":50,\"tasksMet\":50,\"stars\":[0,2,8,40]}}]}").RootElement);
        }),
        new("EmailSignIn", g => Open(g, SignInTemplates.EmailSignIn())),
        new("ResetPassword", g => Open(g, SignInTemplates.ResetPassword())),
        new("LinkEmail", g => Open(g, SignInTemplates.LinkEmail())),
        new("NotEnoughGold", g => Open(g, PlayTemplates.NotEnoughGold())),
        new("ChargeFailed", g => Open(g, PlayTemplates.ChargeFailed())),
        new("Info", g => Open(g, InfoTemplates.InfoPage())),
        new("HowToPlay", g => Open(g, InfoTemplates.HowToPlay())),
        new("HowToPlayFilm", g => Open(g, InfoTemplates.HowToPlay()), (g, root) => g.Click(ShellGame.ButtonNamed(root, "Watch"))),
        new("MoreGames", g =>
        {
            PromotionController.Ensure().appInfos = new List<AppInfo>
            {
                new() { Name = "Twelve Tiles", Link = "https://zumbix.example/apps/twelve-tiles" },
                new() { Name = "Zumbix Daily", Link = "https://zumbix.example/apps/daily" },
            };
            return Open(g, PromotionTemplates.ListPanel());
        }),
        new("OtherApps", g => Open(g, PromotionTemplates.OtherAppsPanel())),
        new("Consent", g => Open(g, ConsentPanel.Template())),
        new("ConsentConfirm", g => Open(g, ConsentPanel.Template()), (g, root) => g.Click(ShellGame.ButtonNamed(root, "No"))),
        new("Rate", g => Open(g, RatePanel.Template())),
        new("Update", g => Open(g, VersionTemplates.UpdatePanel())),
        new("MyAchievements", g => Open(g, PanelTemplates.MyAchievements())),
        new("NewAchievement", g => Open(g, PanelTemplates.NewAchievementPanel())),
        // without a cloud it says that signing in is needed; its rows are looked at in the leaderboard's tests
        new("Leaderboard", g => Open(g, Zumbix.Game.Social.LeaderboardTemplates.Panel())),
        new("LeaderboardFailed", g => Open(g, Zumbix.Game.Social.LeaderboardTemplates.Panel()),
            (g, root) => Ui.SetKey(root.GetComponent<Zumbix.Game.Social.LeaderboardPanel>().NotNull().statusLabel, "leaderboardFailed")),
        new("GameOver", g => Open(g, PanelTemplates.GameOver())),
        new("GameOverScreenshot", g => Open(g, PanelTemplates.GameOver()), (g, root) =>
        {
            var gm = root.GetComponent<GameOverManager>().NotNull();
            gm.SetUpPanel(1234567, true, "/home/player/.local/share/Zumbix/screenshots/screenshotHard1234567.png");
            gm.ShowScreenshot();
        }),
        new("AskSecondChance", g => Open(g, PlayTemplates.AskSecondChance(PlayTemplates.NotEnoughGold()))),
        new("RestartConfirm", g => Open(g, RestartGame.ConfirmDialog())),
        new("Interstitial", g => HouseAdViews.Interstitial(g.Canvas, new AppInfo { Name = "Twelve Tiles" }, 5, () => { }, () => { })),
        new("RewardedClip", g => HouseAdViews.RewardedVideoClip(g.Canvas, 6, new AppInfo { Name = "Twelve Tiles" }, () => { }, () => { }, () => { })),
        new("Banner", g => HouseAdViews.Banner(g.Canvas, new AppInfo { Name = "Twelve Tiles" }, () => { })),
        new("LevelCompleted", g => Completion(g, completed: true), settle: 6f),
        new("LevelFailed", g => Completion(g, completed: false), settle: 6f),
        new("CompletionScreenshot", g => Completion(g, completed: true), (g, root) => root.GetComponent<LevelCompleted>().NotNull().ShowScreenshot(), settle: 6f),
        new("Classic", g => { g.h.host.scenes.LoadNow(ClassicScene.Name); return null; }),
        new("LevelMenu", g =>
        {
            // Without a cloud the map gets its data by hand, after the scene has loaded and before
            // the next frame: level 14 of 25 is done. The entry below leaves this out to see the
            // map's failure text.
            g.h.host.scenes.LoadNow(LevelMenuScene.Name);
            var map = GameObject.Find("LevelSelection").NotNull().GetComponent<PanelLevelSelection>().NotNull();
            map.playerData = new PlayerData { highestLevelCompleted = 14, progress = { [14] = new LevelGame(14, 900, 3, true) } };
            map.levelCount = 25;
            map.levelCountReceived = true;
            return null;
        }),
        // without a cloud: the map's line and retry, the calendar with today's intro saying it could not load
        new("LevelMenuUnavailable", g => { g.h.host.scenes.LoadNow(LevelMenuScene.Name); return null; }),
        new("TodayMenu", g => { g.h.host.scenes.LoadNow(TodayMenuScene.Name); return null; }),
        new("LevelIntro", g =>
        {
            var root = Open(g, LevelIntroTemplates.Intro());
            root.GetComponent<LevelIntro>().NotNull().SetToday(EveryKind());
            return root;
        }),
        new("LevelIntroRefused", g =>
        {
            var root = Open(g, LevelIntroTemplates.Intro());
            root.GetComponent<LevelIntro>().NotNull().Refuse("todayLoadFailed", "a test");
            return root;
        }),
        new("LevelScene", g => { g.h.host.scenes.LoadNow(LevelScene.Name); return null; }, settle: 1.5f),
        new("ExtraMoveOffer", g => Open(g, LevelScene.ExtraMoveOffer(PlayTemplates.NotEnoughGold())),
            (g, root) => root.GetComponent<ExtroMoveOfferPanel>().NotNull().Show(LevelScene.ExtraMoves, 80)),
        new("MessagePanel", g => Open(g, LevelScene.MessagePanelTemplate()),
            (g, root) => root.GetComponent<MessagePanel>().NotNull().SetMessage("extraMovesText", "blue")),
        new("TodayScene", g =>
        {
            var day = LevelGameHolder.SampleLevel();
            day.levelNumber = 20190315;
            Zumbix.Game.Social.TodayGameHolder.Ensure().level = day;
            g.h.host.scenes.LoadNow(LevelScene.TodayName);
            return null;
        }, settle: 1.5f),
    };

    // every legend entry and four tasks: the fullest intro there is
    private static Level EveryKind()
    {
        // The chained assignment gives five ratios 0.05 each, 0.25 together, so that none of these
        // kinds is missing from the legend; the large target and move count fill their labels.
        var level = LevelGameHolder.SampleLevel();
        level.levelNumber = 24;
        level.scoreTarget = 1_234_567;
        level.allowedMoves = 999;
        level.unknownRatio = level.orangeRatio = level.greenRatio = level.bombRatio = level.magicRatio = 0.05f;
        level.numberShifter = new List<Prefilled> { new() { x = 0, y = 0, value = 2 } };
        return level;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_text_is_at_least_12_pixels_inside_its_box_and_the_canvas(string language, int width, int height)
    {
        // The language goes into the store while the game is being wired, so the texts are built
        // in it from the first scene on.
        using var g = new ShellGame(width: width, height: height,
            wired: () => GameContext.current.platform.NotNull().store.SetString(LocalizationManager.languageKey, language));
        g.h.Step(2);
        // Without these two checks a row could measure the wrong language or layout and still
        // pass.
        Assert.Equal(language, LocalizationManager.currentLanguage);
        Assert.Equal(width > height, g.h.host.canvas.isLandscape);

        // Collected over the whole table, so one run names the problems of all its screens instead
        // of stopping at the first.
        var failures = new List<string>();
        foreach (var screen in Screens)
        {
            var root = screen.open(g);
            g.h.StepSeconds(screen.settle);
            // The short settle must not outlast the start scene, or the scene after it would be
            // measured under this name.
            if (screen.name == "Start") Assert.Equal(StartScene.Name, g.h.host.scenes.active.name);
            if (root != null && screen.then != null)
            {
                screen.then(g, root);
                g.h.StepSeconds(0.8f);
            }
            failures.AddRange(Problems(g.h.host, root).Select(p => $"{screen.name}: {p}"));
            // The two frames let the destruction take effect before the next screen opens. A scene
            // has no root here and gives way when another is loaded.
            if (root != null) GameObject.Destroy(root);
            g.h.Step(2);
        }
        Assert.True(failures.Count == 0, $"{language} {width} x {height}:\n" + string.Join("\n", failures));
    }

    /// <summary>What is wrong with the texts on screen: under the given root, or every root.</summary>
    public static List<string> Problems(EngineHost host, GameObject? under = null)
    {
        // The walk starts without a clip, so masks above the given root are not applied, while the
        // scale of its parents still counts through lossyScale.
        var found = new List<string>();
        var roots = under != null ? new[] { under } : host.Roots.ToArray();
        foreach (var root in roots) Walk(host, root, null, found);
        return found;
    }

    /// <summary>
    /// An inactive object ends the walk for its whole subtree; a label that is disabled, empty or
    /// nearly transparent is only skipped itself, and its children are still visited. The clip is
    /// handed down by value, so a mask narrows its own object and its descendants but not its
    /// siblings, and nested masks intersect.
    /// </summary>
    private static void Walk(EngineHost host, GameObject o, RectF? clip, List<string> found)
    {
        if (o.destroyed || !o.activeInHierarchy) return;
        if (o.GetComponent<RectMask>() != null) clip = Intersect(clip, WorldRect(o.transform));
        if (o.GetComponent<Label>() is { enabled: true } l && l.text.Length > 0 && l.drawColor.a > 0.01f) Check(host, l, clip, found);
        foreach (var child in o.transform.Children.ToArray()) Walk(host, child.gameObject, clip, found);
    }

    private static void Check(EngineHost host, Label l, RectF? clip, List<string> found)
    {
        var box = WorldRect(l.transform);
        var visible = Intersect(clip, box);
        // A label only partly behind its mask goes on and is measured in full against its own box.
        if (visible.width <= 0 || visible.height <= 0) return; // scrolled or paged out of its mask
        var canvas = host.canvas;
        // Turns the label's own units into window pixels: a rendered size of 20 with a lossy scale
        // of 1 and a canvas scale of 0.5 is 10 px and is reported.
        var scale = l.transform.lossyScale.X * canvas.scale;
        var px = l.renderedFontSize * scale;
        var name = $"{Path(l.transform)} \"{l.text.Replace("\n", " ", StringComparison.Ordinal)}\"";
        string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        if (px < MinPixels - 0.05f) found.Add($"{name} is drawn at {F(px)} px");
        var lines = l.renderedLines;
        // Max throws on an empty sequence, so no lines count as width 0. Measured at the size on
        // screen, to compare with a box in the same pixels.
        var widest = lines.Count == 0 ? 0 : lines.Max(line => host.backend.Renderer.MeasureText(line, px).X);
        var boxWidth = l.transform.size.X * scale;
        if (widest > boxWidth + 1) found.Add($"{name} is {F(widest)} px wide in a box of {F(boxWidth)} px");
        var tall = lines.Count * px * l.lineSpacing;
        var boxHeight = l.transform.size.Y * scale;
        // A quarter of a line plus 1 px is let through. Three lines of 16 px at spacing 1.2 are
        // 57.6 px tall: a box of 53 px passes with its limit of 58, one of 52 px is reported.
        if (tall > boxHeight + px * 0.25f + 1) found.Add($"{name} is {F(tall)} px tall ({lines.Count} lines) in a box of {F(boxHeight)} px");
        // A drawn piece that is no word of the source text was cut by wrapping: "Leaderboard"
        // drawn as "Leader" and "board" reports "Leader". One line cannot have such a cut, and
        // with a display transform the drawn words need not match the source.
        if (host.textDisplayTransform == null && lines.Count > 1)
        {
            var words = l.text.Split(' ', '\n').ToHashSet();
            var broken = lines.SelectMany(line => line.Split(' ')).FirstOrDefault(word => word.Length > 0 && !words.Contains(word));
            if (broken != null) found.Add($"{name} breaks a word to fit (\"{broken}\")");
        }
        // the drawn text, not the whole box, has to be on the canvas
        var textWidth = MathF.Min(box.width, widest / canvas.scale);
        // Finds the left edge of the drawn text; right-to-left swaps the meaning of Left and
        // Right. In a box from 0 to 200, text 80 wide starts at 0, at 60 when centred, or at 120
        // at the far side.
        var x = l.alignment switch
        {
            TextAlign.Left when !l.rightToLeft => box.x,
            TextAlign.Right when l.rightToLeft => box.x,
            TextAlign.Center => box.center.X - textWidth / 2,
            _ => box.xMax - textWidth,
        };
        // What a mask hides cannot lie outside the canvas, so it is cut off first; text with no
        // width left is not reported.
        var text = Intersect(clip, new RectF(x, box.y, textWidth, box.height));
        // The canvas is centred on the origin, so its edges are plus and minus half its layout
        // size, here with one unit of slack.
        var halfW = canvas.layoutWidth / 2 + 1;
        var halfH = canvas.layoutHeight / 2 + 1;
        if (text.width > 0 && (text.x < -halfW || text.xMax > halfW || text.y < -halfH || text.yMax > halfH))
            found.Add($"{name} lies outside the canvas at ({F(text.x)}, {F(text.y)}) to ({F(text.xMax)}, {F(text.yMax)})");
    }

    /// <summary>
    /// Takes the position as the centre of the box and leaves rotation out. Abs keeps the size
    /// positive under a mirrored, negative scale.
    /// </summary>
    private static RectF WorldRect(Transform t)
    {
        var s = t.lossyScale;
        var size = new Vector2(t.size.X * MathF.Abs(s.X), t.size.Y * MathF.Abs(s.Y));
        var p = t.position;
        return RectF.FromCenter(new Vector2(p.X, p.Y), size);
    }

    /// <summary>
    /// A null clip means no mask so far and returns r unchanged. Rectangles that do not meet give
    /// size 0, not a negative one: spans 0 to 10 and 15 to 20 give a width of max(0, 10 - 15) = 0.
    /// </summary>
    private static RectF Intersect(RectF? clip, RectF r)
    {
        if (clip is not { } c) return r;
        var x0 = MathF.Max(c.x, r.x);
        var y0 = MathF.Max(c.y, r.y);
        var x1 = MathF.Min(c.xMax, r.xMax);
        var y1 = MathF.Min(c.yMax, r.yMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Collected from the label upwards and then reversed, so a message names the object from the
    /// root down.
    /// </summary>
    private static string Path(Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p != null; p = p.parent) parts.Add(p.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
