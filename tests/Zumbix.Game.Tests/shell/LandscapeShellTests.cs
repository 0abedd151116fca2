/*
 * Checks how panel windows, menu buttons and captions are laid out when the canvas changes shape
 * or the language reads right to left. Most tests start a ShellGame, instantiate a panel template
 * on its canvas, step the headless host so that slides and layout run, and then read transforms
 * and labels. Resizing the backend takes effect on the next step, so a step stands between each
 * resize and its checks. Right-to-left tests store the language before the game starts, through
 * the wired callback. The window scale is tested apart, by calling PanelDisplayControl.FitScale on
 * a hand-built window.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Economy.Promotion;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Audio;
using Zumbix.Game.Shell.Consent;
using Zumbix.Game.Shell.Info;
using Zumbix.Game.Shell.Rating;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Tests.Economy;

namespace Zumbix.Game.Tests.ShellParts;

/// <summary>Panels and the main menu on a canvas that turns, and their mirroring in right-to-left languages.</summary>
public sealed class LandscapeShellTests
{
    /// <summary>
    /// The values are factories, not built templates, so each test run makes its own template, and
    /// the mid-slide check can make a second one. The theories receive just the names.
    /// </summary>
    private static readonly Dictionary<string, Func<Template>> Panels = new()
    {
        ["Info"] = InfoTemplates.InfoPage,
        ["HowToPlay"] = InfoTemplates.HowToPlay,
        ["Settings"] = SettingsPanel.Template,
        ["Consent"] = ConsentPanel.Template,
        ["Rate"] = RatePanel.Template,
        ["GameOver"] = PanelTemplates.GameOver,
        ["NewAchievement"] = PanelTemplates.NewAchievementPanel,
        ["LevelIntro"] = LevelIntroTemplates.Intro,
        ["Leaderboard"] = Zumbix.Game.Social.LeaderboardTemplates.Panel,
    };

    public static TheoryData<string> PanelNames() => new(Panels.Keys);

    /// <summary>
    /// The rectangle is centred on the world position, and lossyScale brings in the parents' scale
    /// as well as the window's own: a 600 x 1376 window at scale 0.5 spans 300 x 688.
    /// </summary>
    private static RectF WindowRect(Transform w)
    {
        var s = w.lossyScale;
        return RectF.FromCenter(new Vector2(w.position.X, w.position.Y), new Vector2(w.size.X * s.X, w.size.Y * s.Y));
    }

    /// <summary>
    /// Canvas coordinates have their origin in the middle, so a 1280 x 720 layout runs from -640 to
    /// 640 and from -360 to 360. Touching an edge still counts as on the canvas.
    /// </summary>
    private static void AssertOnCanvas(ShellGame g, Transform window, string when)
    {
        var c = g.h.host.canvas;
        var r = WindowRect(window);
        Assert.True(r.x >= -c.layoutWidth / 2 && r.xMax <= c.layoutWidth / 2 && r.y >= -c.layoutHeight / 2 && r.yMax <= c.layoutHeight / 2,
            $"{when}: the window spans ({r.x}, {r.y}) to ({r.xMax}, {r.yMax}) on a {c.layoutWidth} x {c.layoutHeight} canvas");
    }

    [Theory]
    [MemberData(nameof(PanelNames))]
    public void A_panel_stays_open_and_on_the_canvas_when_the_canvas_turns_even_mid_slide(string name)
    {
        using var g = new ShellGame();
        var root = Panels[name]().Instantiate(g.Canvas);
        var display = root.GetComponent<PanelDisplayControl>().NotNull();
        var window = display.window.NotNull();
        // The slide-in has to be over before the portrait state is recorded, or the exact
        // comparison after turning back would be made against a window still moving.
        g.h.StepSeconds(0.7f);
        var portrait = (window.localPosition, window.size, window.localScale);
        AssertOnCanvas(g, window, "portrait");

        g.h.backend.Resize(1280, 720);
        // A single frame is allowed: the window has to fit at once, not drift into place over
        // later frames.
        g.h.Step();
        Assert.True(g.h.host.canvas.isLandscape);
        Assert.False(root.destroyed);
        AssertOnCanvas(g, window, "turned to landscape");
        g.h.StepSeconds(0.7f); // nothing slides it away afterwards
        AssertOnCanvas(g, window, "a while after turning");

        g.h.backend.Resize(720, 1280);
        g.h.Step();
        // Compared without tolerance, so turning there and back must restore the starting state
        // and leave no leftover scale or offset.
        Assert.Equal(portrait, (window.localPosition, window.size, window.localScale));

        // turned while it slides in: it is in its place at once
        GameObject.Destroy(root);
        var again = Panels[name]().Instantiate(g.Canvas);
        var w2 = again.GetComponent<PanelDisplayControl>().NotNull().window.NotNull();
        // Well short of the 0.7 seconds used above, so the resize arrives while the window is
        // still moving.
        g.h.StepSeconds(0.15f);
        g.h.backend.Resize(1280, 720);
        g.h.Step();
        AssertOnCanvas(g, w2, "turned mid-slide");
        Assert.False(again.destroyed);
    }

    /// <summary>
    /// The height limit is 688 units, 32 less than the canvas: 688 / 1376 gives 0.5, while a
    /// 600-unit window is not enlarged and stays at 1. The text limit is 12 divided by the drawn
    /// size, so 12 / 16 gives 0.75 and overrides 0.5. For sizes 32 and 40 it gives 0.375 and 0.3,
    /// and the height limit stands.
    /// </summary>
    public static TheoryData<float, float, float, float> Windows => new()
    {
        // window height, font size, the scale of the text's holder inside the window, the window's scale on a 1280 x 720 canvas
        { 600, 20, 1, 1 },
        { 1376, 40, 1, 0.5f },    // fits the height less the margins
        { 1376, 16, 1, 0.75f },   // the 16-unit text keeps 12 pixels, taller than the canvas
        { 1376, 32, 0.5f, 0.75f },// a text scaled inside the window counts at its drawn size
        { 1376, 32, 1, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_window_is_scaled_to_fit_but_its_smallest_text_keeps_12_pixels(float height, float font, float holderScale, float scale)
    {
        using var h = new HeadlessHost(1280, 720);
        var window = new GameObject("Window");
        window.transform.size = new Vector2(600, height);
        // A second, larger label shows that the smallest one decides: taken alone, this heading
        // would allow a scale as low as 12 / 60 = 0.2.
        new GameObject("Heading", window.transform).AddComponent<Label>().fontSize = 60;
        var holder = new GameObject("Holder", window.transform);
        holder.transform.localScale = new Vector3(holderScale, holderScale, 1);
        new GameObject("Text", holder.transform).AddComponent<Label>().fontSize = font;
        Assert.Equal(scale, PanelDisplayControl.FitScale(window.transform, window.transform.size, new Vector2(1280, 720)), 3);
    }

    /// <summary>
    /// The language goes into the store from the wired callback, which needs the platform to exist
    /// already, so the game starts up in Arabic instead of switching to it later.
    /// </summary>
    private static ShellGame Arabic(int width, int height) =>
        new(width: width, height: height,
            wired: () => GameContext.current.platform.NotNull().store.SetString(LocalizationManager.languageKey, "Arabic"));

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void Arabic_puts_Levels_right_of_Today_and_the_info_rows_icons_on_the_right_in_both_shapes(int width, int height)
    {
        using var g = Arabic(width, height);
        g.h.Step(2);
        Assert.True(RightToLeftDisplay.active);
        // Both transforms are kept and read again after the turn, so the buttons must be moved and
        // not rebuilt.
        var level = ShellGame.ButtonNamed(g.Canvas.gameObject, "Level").NotNull().transform;
        var today = ShellGame.ButtonNamed(g.Canvas.gameObject, "Today").NotNull().transform;
        var page = InfoTemplates.InfoPage().Instantiate(g.Canvas);
        g.h.StepSeconds(0.7f);

        void AssertMirrored(string when)
        {
            Assert.True(level.position.X > today.position.X, $"{when}: Levels at {level.position.X}, Today at {today.position.X}");
            Assert.Equal(236, MathF.Abs(level.position.X - today.position.X), 1); // the same pair, only swapped
            foreach (var row in new[] { "Feedback", "HowToPlay", "MoreGames" })
            {
                var b = ShellGame.ButtonNamed(page, row).NotNull().transform;
                // Local positions are measured from the row's own centre, so the sign alone tells
                // the side, wherever the row lies.
                Assert.True(b.Find("Icon").NotNull().localPosition.X > 0, $"{when}: {row}'s icon is on the left");
                Assert.True(b.Find("Caption").NotNull().localPosition.X < 0, $"{when}: {row}'s caption is on the right");
            }
        }

        AssertMirrored("as built");
        // Width and height are swapped, so the two cases cover turning in both directions.
        g.h.backend.Resize(height, width);
        g.h.Step();
        AssertMirrored("after turning");
    }

    [Theory]
    [InlineData(540, 960, "Share", "Menu")]
    [InlineData(1280, 720, "Share", "Menu")]
    [InlineData(1280, 720, "PlayAgain", "Score")]
    [InlineData(1280, 720, "Gold/Amount", "Gold/Coin")]
    public void Arabic_game_over_puts_what_reads_first_on_the_right(int width, int height, string left, string right)
    {
        using var g = Arabic(width, height);
        var root = PanelTemplates.GameOver().Instantiate(g.Canvas);
        g.h.StepSeconds(0.7f);
        var window = root.transform.Find("Window").NotNull();
        // Walks down one child per path segment, so "Gold/Coin" goes from the window to Gold and
        // then to Coin, and a missing part fails at its own step.
        Transform Part(string path) => path.Split('/').Aggregate(window, (t, name) => t.Find(name).NotNull());
        Assert.True(Part(left).position.X < Part(right).position.X, $"{right} at {Part(right).position.X} is not right of {left} at {Part(left).position.X}");
    }

    [Fact]
    public void An_Arabic_more_games_row_has_its_icon_on_the_right_its_name_aligned_to_it_and_an_arrow_to_the_left()
    {
        using var g = Arabic(1280, 720);
        // One app makes one row, which the Single call below relies on.
        PromotionController.Ensure().appInfos = new List<AppInfo> { new() { Name = "Twelve Tiles", Link = "https://zumbix.example/apps/twelve-tiles" } };
        var panel = PromotionTemplates.ListPanel().Instantiate(g.Canvas);
        g.h.StepSeconds(0.7f);
        var item = panel.GetComponentsInChildren<PromotionItem>().Single();
        var t = item.transform;
        Assert.True(t.Find("Icon").NotNull().localPosition.X > 0);
        var name = item.nameLabel.NotNull();
        Assert.True(name.transform.localPosition.X < 0);
        Assert.Equal(TextAlign.Right, name.alignment);
        var arrow = t.Find("Arrow").NotNull();
        Assert.True(arrow.localPosition.X < 0);
        // Moving the arrow is not enough: its character must be swapped too, or it would point
        // back at the name.
        Assert.Equal("‹", arrow.gameObject.GetComponent<Label>().NotNull().text);

        // back to a left-to-right language: everything returns
        LocalizationManager.instance.NotNull().SetLanguage(Language.English);
        // The same row is checked again without reopening the panel, so mirroring must be undone
        // on objects that already exist.
        g.h.Step();
        Assert.True(t.Find("Icon").NotNull().localPosition.X < 0);
        Assert.Equal(TextAlign.Left, name.alignment);
        Assert.Equal("›", arrow.gameObject.GetComponent<Label>().NotNull().text);
    }

    [Theory]
    [InlineData("English", 540, 960)]
    [InlineData("English", 1280, 720)]
    [InlineData("Spanish", 540, 960)]   // one long word ("Información") sets the size
    public void The_bar_captions_share_the_size_that_fits_the_longest_one(string language, int width, int height)
    {
        using var g = new ShellGame(width: width, height: height,
            wired: () => GameContext.current.platform.NotNull().store.SetString(LocalizationManager.languageKey, language));
        g.h.Step(3);
        var captions = new[] { "Achievements", "Settings", "Profile", "Info", "Rate" }
            .Select(n => ShellGame.ButtonNamed(g.Canvas.gameObject, n).NotNull().transform.Find("Caption").NotNull().gameObject.GetComponent<Label>().NotNull())
            .ToList();
        var sizes = captions.Select(c => c.renderedFontSize).Distinct().ToList();
        // Distinct compares the floats exactly, so the captions must share one value and not
        // merely be close.
        Assert.Single(sizes);
        Assert.Equal(captions.Min(c => c.ownFittedSize), sizes[0], 2);
        // Keeps the test from passing for nothing: if each caption fitted at the same size by
        // itself, equal sizes would not show that any sharing took place.
        Assert.True(captions.Max(c => c.ownFittedSize) > sizes[0], $"{LocalizationManager.currentLanguage}: every caption fits only at the shared size {sizes[0]}: " + string.Join(", ", captions.Select(c => c.text + " " + c.ownFittedSize)));
    }
}
