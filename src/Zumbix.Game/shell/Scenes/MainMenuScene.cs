using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Social;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>
/// The main menu: the title, Classic with its three difficulties, the Level and Today entries
/// (unusable until their scenes exist), and a bar of the shell's panels. On the landscape canvas the
/// title, the entries and the bar take the left half and Classic the right one.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>World centres of the difficulty buttons (Easy, Normal, Hard).</summary>
    public static readonly Vector2[] DifficultyButtons = { new(0, 120), new(0, -10), new(0, -140) };

    /// <summary>Buttons of the bottom bar: a key for the caption, a picture and what a press opens.</summary>
    public static readonly List<(string name, string key, Sprite icon, Action<Transform> open)> BarEntries = new();

    /// <summary>Extra builders that add their parts to the menu (gold, version label, promotion strip).</summary>
    public static readonly List<Action<Transform>> Decorations = new();

    /// <summary>The centre line of the landscape canvas's left half (title, entries, bar).</summary>
    public const float LandscapeLeft = -320, LandscapeRight = 320;
    /// <summary>Where the decorations go on the landscape canvas, by name (the portrait places are their builders').</summary>
    public static readonly Dictionary<string, Vector3> LandscapeDecorations = new()
    {
        ["Gold"] = new(-555, 318, 0),
        ["WatchVideo"] = new(480, 305, 0),
        ["RateButton"] = new(LandscapeLeft, -25, 0),
        ["Version"] = new(LandscapeLeft, -222, 0),
        ["Promotion"] = new(LandscapeLeft, -300, 0),
    };

    public static void Build(Scene scene)
    {
        var canvas = SceneKit.Canvas();
        var ct = canvas.transform;
        Placement.Add(Logo(ct).gameObject, new Vector3(LandscapeLeft, 235, 0));
        Ui.Landscape(Ui.LText(ct, "Tagline", "tagline", new Vector3(0, 318, 0), new Vector2(640, 48), Theme.bodySize, Theme.textDim),
            new Vector3(LandscapeLeft, 150, 0), new Vector2(600, 48));
        Ui.Landscape(Ui.LText(ct, "Classic", "classic", new Vector3(0, 232, 0), new Vector2(620, 60), Theme.headingSize, Theme.text),
            new Vector3(LandscapeRight, 215, 0), new Vector2(560, 60));
        // the classic boards sit with Classic: a picture, the same in every language
        var board = Ui.Button(ct, "Leaderboard", "", new Vector3(270, 232, 0), new Vector2(76, 72), Theme.panelLight, () => LeaderboardTemplates.Panel().Instantiate(ct));
        Ui.Landscape(board, new Vector3(LandscapeRight + 250, 215, 0));
        var podium = Ui.Node("Icon", board.transform, Vector3.Zero, new Vector2(52, 52)).AddComponent<Image>();
        podium.sprite = Icons.Podium;
        podium.raycastTarget = false;
        var panel = canvas.AddComponent<DifficultySelectionPanel>();
        var colors = new[] { Theme.good, Theme.button, Theme.danger };
        var keys = new[] { "easy", "normal", "hard" };
        var infos = new[] { "easyInfo", "normalInfo", "hardInfo" };
        Action[] actions = { panel.EasyGame, panel.NormalGame, panel.HardGame };
        for (var i = 0; i < 3; i++)
        {
            var p = DifficultyButtons[i];
            var b = Ui.Button(ct, "Difficulty" + keys[i], "", new Vector3(p.X, p.Y, 0), new Vector2(460, 112), colors[i], actions[i]);
            Ui.Landscape(b, new Vector3(LandscapeRight, 115 - 125 * i, 0));
            Ui.LText(b.transform, "Name", keys[i], new Vector3(0, 16, 0), new Vector2(420, 50), 42, Theme.text);
            Ui.LText(b.transform, "Info", infos[i], new Vector3(0, -28, 0), new Vector2(420, 34), 24, Theme.text.WithAlpha(0.85f));
        }
        // the adventure and the daily puzzle arrive with their own scenes
        var level = Ui.LButton(ct, "Level", "levels", new Vector3(-118, -268, 0), new Vector2(224, 90), Theme.panelLight, panel.StartLevelGame, 30);
        level.interactable = SceneManager.HasScene("LevelMenu");
        var today = Ui.LButton(ct, "Today", "today", new Vector3(118, -268, 0), new Vector2(224, 90), Theme.panelLight, panel.StartTodayGame, 30);
        today.interactable = SceneManager.HasScene("TodayMenu");
        Ui.Landscape(level, new Vector3(LandscapeLeft - 118, 62, 0));
        Ui.Landscape(today, new Vector3(LandscapeLeft + 118, 62, 0));
        // Levels comes first in reading order: on the right in right-to-left languages
        var sides = canvas.AddComponent(new RtlSides { axis = 0, landscapeAxis = LandscapeLeft });
        sides.sides.Add(level.transform);
        sides.sides.Add(today.transform);
        var classicSide = canvas.AddComponent(new RtlSides { axis = 0, landscapeAxis = LandscapeRight });
        classicSide.sides.Add(board.transform);
        Bar(ct);
        foreach (var d in Decorations)
        {
            try { d(ct); }
            catch (Exception e) { Log.Error("main menu part failed: " + e.Message); }
        }
        foreach (var child in ct.Children.ToArray())
            if (LandscapeDecorations.TryGetValue(child.gameObject.name, out var place) && child.gameObject.GetComponent<Placement>() == null)
                Placement.Add(child.gameObject, place);
    }

    private static void Bar(Transform ct)
    {
        var entries = new List<(string name, string key, Sprite icon, Action<Transform> open)>
        {
            ("Achievements", "myAchievements", Icons.Trophy, parent => PanelTemplates.MyAchievements().Instantiate(parent)),
        };
        entries.AddRange(BarEntries);
        var n = entries.Count;
        var width = MathF.Min(128, 640f / n);
        var shared = ct.gameObject.AddComponent<SharedCaptionSize>();
        for (var i = 0; i < n; i++)
        {
            var (name, key, icon, open) = entries[i];
            var x = (i - (n - 1) / 2f) * width;
            var b = Ui.Button(ct, name, "", new Vector3(x, -450, 0), new Vector2(width - 12, 112), Theme.panel, () => open(ct));
            Ui.Landscape(b, new Vector3(LandscapeLeft + x, -135, 0));
            var img = Ui.Node("Icon", b.transform, new Vector3(0, 22, 0), new Vector2(48, 48)).AddComponent<Image>();
            img.sprite = icon;
            img.raycastTarget = false;
            // two lines when a language's caption is long; every caption then takes the same size
            var caption = Ui.LText(b.transform, "Caption", key, new Vector3(0, -28, 0), new Vector2(width - 16, 44), 19, Theme.textDim);
            caption.wrap = true;
            shared.captions.Add(caption);
        }
    }

    private static Transform Logo(Transform parent)
    {
        var go = Ui.Node("Logo", parent, new Vector3(0, 440, 0), new Vector2(620, 150));
        var title = "ZUMBIX";
        var colors = new[] { PieceColor.Red, PieceColor.Orange, PieceColor.Green, PieceColor.Blue, PieceColor.Purple, PieceColor.Magicked };
        for (var i = 0; i < title.Length; i++)
        {
            var tile = Ui.Box(go.transform, "Tile" + i, new Vector3(-230 + 92 * i, 0, 0), new Vector2(86, 86), Color.white);
            tile.sprite = PieceArt.For(colors[i]);
            tile.raycastTarget = false;
            tile.transform.localRotation = i % 2 == 0 ? -4 : 4;
            Ui.Text(tile.transform, "Letter", title[i].ToString(), new Vector3(0, 2, 0), new Vector2(80, 70), 54,
                colors[i] == PieceColor.Magicked ? PieceArt.magickedText : Color.white);
            tile.transform.TweenLocalMoveY(8, 1.4f + 0.1f * i).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        return go.transform;
    }
}
