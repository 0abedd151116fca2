/*
 * Builds the opening screen in code: a row of six lettered tiles, a status line and a hidden retry
 * button, the last two handed to the StartupManager on the canvas.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>The first scene: the title while the cloud and the texts get ready.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Build(Scene scene)
    {
        var canvas = SceneKit.Canvas();
        var ct = canvas.transform;
        canvas.AddComponent<ScreenScaler>();
        var colors = new[] { PieceColor.Red, PieceColor.Orange, PieceColor.Green, PieceColor.Blue, PieceColor.Purple, PieceColor.Magicked };
        // The count of 6 must match both the colour array and the letters of the title, which
        // share the index. Centres run from -230 to 230, so the row is centred, with 6 units
        // between tiles.
        for (var i = 0; i < 6; i++)
        {
            var tile = Ui.Box(ct, "Tile" + i, new Vector3(-230 + 92 * i, 120, 0), new Vector2(86, 86), Color.white);
            tile.sprite = PieceArt.For(colors[i]);
            tile.raycastTarget = false;
            Ui.Text(tile.transform, "Letter", "ZUMBIX"[i].ToString(), new Vector3(0, 2, 0), new Vector2(80, 70), 54,
                colors[i] == PieceColor.Magicked ? PieceArt.magickedText : Color.white);
        }
        var status = Ui.LText(ct, "Status", "loading", new Vector3(0, -40, 0), new Vector2(600, 50), Theme.bodySize, Theme.textDim);
        // Added before the button, whose click handler is this component's Retry.
        var startup = canvas.AddComponent<StartupManager>();
        startup.statusLabel = status;
        startup.retryButton = Ui.LButton(ct, "Retry", "retry", new Vector3(0, -140, 0), new Vector2(300, 84), Theme.button, startup.Retry);
        startup.retryButton.gameObject.SetActive(false);
    }
}
