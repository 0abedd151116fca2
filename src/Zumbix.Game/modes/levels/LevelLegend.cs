/*
 * Builds a small key of piece kinds for a level. Show clears the previous items, asks KindsOf
 * which kinds the level's piece lists and ratios call for, and places them in centred rows of up
 * to PerRow. Item then draws each one as a picture over a word, whose text key comes from KeyOf.
 * The shown list keeps the result of the latest Show call.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>The piece kinds a level puts on the board or deals, each a small picture with its name.</summary>
public sealed class LevelLegend : Component
{
    public enum Kind { Number, Blue, Orange, Green, Purple, Unknown, Toggling, Bomb, Magic, Shifter }

    public const int PerRow = 5;
    public float itemWidth = 112, rowHeight = 92;
    public readonly List<Kind> shown = new();

    /// <summary>The kinds in the order the legend shows them.</summary>
    public static List<Kind> KindsOf(Level level)
    {
        // A null list counts as empty, so a level that leaves a list out simply lacks that kind.
        static bool Any(List<Prefilled>? l) => l is { Count: > 0 };
        // Number is added whatever the level holds, so the result is never empty and Show has at
        // least one row.
        var kinds = new List<Kind> { Kind.Number };
        if (Any(level.blues)) kinds.Add(Kind.Blue);
        if (Any(level.oranges) || level.orangeRatio > 0) kinds.Add(Kind.Orange);
        if (Any(level.greens) || level.greenRatio > 0) kinds.Add(Kind.Green);
        if (Any(level.purples)) kinds.Add(Kind.Purple);
        if (level.unknownRatio > 0) kinds.Add(Kind.Unknown);
        if (level.toggleRatio > 0) kinds.Add(Kind.Toggling);
        if (level.bombRatio > 0) kinds.Add(Kind.Bomb);
        if (level.magicRatio > 0) kinds.Add(Kind.Magic);
        if (Any(level.numberShifter)) kinds.Add(Kind.Shifter);
        return kinds;
    }

    /// <summary>
    /// The enum member's name is part of the text key (Kind.Bomb gives "legendBomb"), so renaming a
    /// member also changes the key looked up.
    /// </summary>
    public static string KeyOf(Kind k) => "legend" + k;

    public void Show(Level level)
    {
        // Loops over a copy, so removing children cannot disturb the enumeration.
        foreach (var c in transform.Children.ToArray()) Destroy(c.gameObject);
        shown.Clear();
        shown.AddRange(KindsOf(level));
        // Rounds up: 7 kinds give (7 + 4) / 5 = 2 rows, 5 give 1.
        var rows = (shown.Count + PerRow - 1) / PerRow;
        for (var i = 0; i < shown.Count; i++)
        {
            var row = i / PerRow;
            // Only the last row can be short. With 7 kinds it holds 2, centred at x = -56 and 56
            // for an itemWidth of 112.
            var inRow = row < rows - 1 ? PerRow : shown.Count - row * PerRow;
            var col = i % PerRow;
            var x = (col - (inRow - 1) / 2f) * itemWidth;
            // Mirrors the row so that its first kind sits on the right.
            if (RightToLeftDisplay.active) x = -x;
            var y = ((rows - 1) / 2f - row) * rowHeight;
            Item(shown[i], new Vector3(x, y, 0));
        }
    }

    private void Item(Kind kind, Vector3 at)
    {
        var go = Ui.Node("Legend" + kind, transform, at, new Vector2(itemWidth, rowHeight));
        if (kind == Kind.Magic)
        {
            // a real piece, made magic by its holder, so it looks exactly as it will on the board
            var holder = Ui.Node("Picture", go.transform, new Vector3(0, 18, 0), new Vector2(50, 50));
            var piece = Shell.Scenes.PlayTemplates.Piece().Instantiate(holder.transform);
            // Scales the piece from cellSize to the 50-unit picture box.
            piece.transform.localScale = new Vector3(50f / Parameters.cellSize, 50f / Parameters.cellSize, 1);
            holder.AddComponent<Economy.SetMagicPiece>();
            Ui.LText(go.transform, "Word", KeyOf(kind), new Vector3(0, -28, 0), new Vector2(itemWidth - 2, 34), 18, Theme.textDim).wrap = false;
            return;
        }
        var pic = Ui.Node("Picture", go.transform, new Vector3(0, 18, 0), new Vector2(50, 50)).AddComponent<Image>();
        pic.sprite = PieceArt.For(ColorOf(kind));
        pic.raycastTarget = false;
        // The kinds marked here are the ones ColorOf leaves red, so the mark alone tells their
        // pictures apart.
        var mark = kind switch { Kind.Unknown => "?", Kind.Toggling => "⟳", Kind.Shifter => "±", Kind.Number => "7", _ => null };
        if (mark != null) Ui.Text(pic.transform, "Mark", mark, Vector3.Zero, new Vector2(44, 40), 28, Color.white);
        var word = Ui.LText(go.transform, "Word", KeyOf(kind), new Vector3(0, -28, 0), new Vector2(itemWidth - 2, 34), 18, Theme.textDim);
        word.wrap = false;
    }

    private static PieceColor ColorOf(Kind k) => k switch
    {
        Kind.Blue => PieceColor.Blue,
        Kind.Orange => PieceColor.Orange,
        Kind.Green => PieceColor.Green,
        Kind.Purple => PieceColor.Purple,
        Kind.Bomb => PieceColor.Bomb,
        Kind.Magic => PieceColor.Magic12,
        _ => PieceColor.Red,
    };
}
