using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>
/// The main menu: the title, Classic with its three difficulties, the Level and Today entries
/// (unusable until their scenes exist), and a bar of the shell's panels.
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

    public static void Build(Scene scene)
    {
        var canvas = SceneKit.Canvas();
        var ct = canvas.transform;
        Logo(ct);
        Ui.LText(ct, "Tagline", "tagline", new Vector3(0, 318, 0), new Vector2(640, 48), Theme.bodySize, Theme.textDim);
        Ui.LText(ct, "Classic", "classic", new Vector3(0, 232, 0), new Vector2(620, 60), Theme.headingSize, Theme.text);
        var panel = canvas.AddComponent<DifficultySelectionPanel>();
        var colors = new[] { Theme.good, Theme.button, Theme.danger };
        var keys = new[] { "easy", "normal", "hard" };
        var infos = new[] { "easyInfo", "normalInfo", "hardInfo" };
        Action[] actions = { panel.EasyGame, panel.NormalGame, panel.HardGame };
        for (var i = 0; i < 3; i++)
        {
            var p = DifficultyButtons[i];
            var b = Ui.Button(ct, "Difficulty" + keys[i], "", new Vector3(p.X, p.Y, 0), new Vector2(460, 112), colors[i], actions[i]);
            Ui.LText(b.transform, "Name", keys[i], new Vector3(0, 16, 0), new Vector2(420, 50), 42, Theme.text);
            Ui.LText(b.transform, "Info", infos[i], new Vector3(0, -28, 0), new Vector2(420, 34), 24, Theme.text.WithAlpha(0.85f));
        }
        // the adventure and the daily puzzle arrive with their own scenes
        var level = Ui.LButton(ct, "Level", "levels", new Vector3(-118, -268, 0), new Vector2(224, 90), Theme.panelLight, panel.StartLevelGame, 30);
        level.interactable = SceneManager.HasScene("LevelMenu");
        var today = Ui.LButton(ct, "Today", "today", new Vector3(118, -268, 0), new Vector2(224, 90), Theme.panelLight, panel.StartTodayGame, 30);
        today.interactable = SceneManager.HasScene("TodayMenu");
        Bar(ct);
        foreach (var d in Decorations)
        {
            try { d(ct); }
            catch (Exception e) { Log.Error("main menu part failed: " + e.Message); }
        }
    }

    private static void Bar(Transform ct)
    {
        var entries = new List<(string name, string key, Sprite icon, Action<Transform> open)>
        {
            ("Achievements", "myAchievements", Icons.Trophy, parent => PanelTemplates.MyAchievements().Instantiate(parent)),
        };
        entries.AddRange(BarEntries);
        var n = entries.Count;
        var width = MathF.Min(128, 680f / n);
        for (var i = 0; i < n; i++)
        {
            var (name, key, icon, open) = entries[i];
            var x = (i - (n - 1) / 2f) * width;
            var b = Ui.Button(ct, name, "", new Vector3(x, -450, 0), new Vector2(width - 12, 112), Theme.panel, () => open(ct));
            var img = Ui.Node("Icon", b.transform, new Vector3(0, 16, 0), new Vector2(48, 48)).AddComponent<Image>();
            img.sprite = icon;
            img.raycastTarget = false;
            Ui.LText(b.transform, "Caption", key, new Vector3(0, -34, 0), new Vector2(width - 20, 30), 19, Theme.textDim);
        }
    }

    private static void Logo(Transform parent)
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
    }
}
