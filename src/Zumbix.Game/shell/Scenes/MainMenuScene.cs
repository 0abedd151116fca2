using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>The main menu: the title and the classic difficulty selection.</summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>World centres of the difficulty buttons (Easy, Normal, Hard).</summary>
    public static readonly Vector2[] DifficultyButtons = { new(0, 80), new(0, -60), new(0, -200) };

    public static void Build(Scene scene)
    {
        var canvas = SceneKit.Canvas();
        var ct = canvas.transform;
        Logo(ct);
        Ui.Text(ct, "Tagline", Texts.Get("tagline"), new Vector3(0, 300, 0), new Vector2(620, 50), Theme.bodySize, Theme.textDim);
        Ui.Text(ct, "Choose", Texts.Get("chooseDifficulty"), new Vector3(0, 190, 0), new Vector2(620, 60), Theme.headingSize, Theme.text);
        var panel = canvas.AddComponent<DifficultySelectionPanel>();
        var colors = new[] { Theme.good, Theme.button, Theme.danger };
        var keys = new[] { "easy", "normal", "hard" };
        var infos = new[] { "easyInfo", "normalInfo", "hardInfo" };
        Action[] actions = { panel.EasyGame, panel.NormalGame, panel.HardGame };
        for (var i = 0; i < 3; i++)
        {
            var p = DifficultyButtons[i];
            var b = Ui.Button(ct, "Difficulty" + keys[i], "", new Vector3(p.X, p.Y, 0), new Vector2(460, 116), colors[i], actions[i]);
            Ui.Text(b.transform, "Name", Texts.Get(keys[i]), new Vector3(0, 16, 0), new Vector2(420, 50), 42, Theme.text);
            Ui.Text(b.transform, "Info", Texts.Get(infos[i]), new Vector3(0, -28, 0), new Vector2(420, 34), 24, Theme.text.WithAlpha(0.8f));
        }
        ShowcasePieces(ct);
    }

    private static void Logo(Transform parent)
    {
        var go = Ui.Node("Logo", parent, new Vector3(0, 420, 0), new Vector2(620, 150));
        var title = "ZUMBIX";
        var colors = new[] { PieceColor.Red, PieceColor.Orange, PieceColor.Green, PieceColor.Blue, PieceColor.Purple, PieceColor.Magicked };
        for (var i = 0; i < title.Length; i++)
        {
            var tile = Ui.Box(go.transform, "Tile" + i, new Vector3(-230 + 92 * i, 0, 0), new Vector2(86, 86), Color.white);
            tile.sprite = PieceArt.For(colors[i]);
            tile.raycastTarget = false;
            tile.transform.localRotation = (i % 2 == 0 ? -4 : 4);
            var l = Ui.Text(tile.transform, "Letter", title[i].ToString(), new Vector3(0, 2, 0), new Vector2(80, 70), 54,
                colors[i] == PieceColor.Magicked ? PieceArt.magickedText : Color.white);
            tile.transform.TweenLocalMoveY(8, 1.4f + 0.1f * i).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private static void ShowcasePieces(Transform parent)
    {
        var kinds = new[] { PieceColor.Bomb, PieceColor.Magic12, PieceColor.RowCleaner, PieceColor.ColCleaner, PieceColor.Shuffle };
        for (var i = 0; i < kinds.Length; i++)
        {
            var img = Ui.Box(parent, "Show" + i, new Vector3(-240 + 120 * i, -400, 0), new Vector2(72, 72), Color.white);
            img.sprite = PieceArt.For(kinds[i]);
            img.raycastTarget = false;
        }
    }
}
