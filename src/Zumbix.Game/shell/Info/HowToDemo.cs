/*
 * Plays a fixed script of seven pieces on nodes that are made once and then re-posed. Build calls
 * Create, which makes the nodes, and then Apply, which asks PieceAt, TotalsAt, HandAt, GainAt and
 * CaptionAt what holds at t and writes the answers to the nodes. The caller moves the film on by
 * calling Apply with another t. The helpers share one timeline written as literals, so a new
 * landing or clearing time has to be carried through the script, HandAt, DragOf, GainAt, CaptionAt
 * and the Flash windows together.
 */
using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Shell.Info;

/// <summary>
/// The how-to-play film, drawn by the game: on a 4 x 4 board a pair is dragged in to make a row of
/// 12 that clears, then a single makes a column of 12. Every frame is a pure function of the film's
/// time, so pausing, seeking and replaying need no state beyond that time.
/// </summary>
public sealed class HowToDemo : Component
{
    public const float Duration = 11f;
    private const float Cell = 80;
    private static readonly Vector2 HandRest = new(210, -200);
    private static readonly Vector2 DeckHome = new(0, -190);

    /// <summary>One piece of the film: value, kind, the cell it ends in, when it lands and when its line clears.</summary>
    private sealed record DemoPiece(int value, PieceColor kind, int x, int y, float landAt, float clearAt, int group, Vector2 deckOffset);

    /// <summary>
    /// Group 0 stands on the board from the start, group 1 is the dragged pair, group 2 the single.
    /// Row 1 gets 4 + 3 + 2 + 3 = 12 at 3.2; after it clears, column 3 holds 4 + 3 = 7 and the 5
    /// landing at 7.6 makes 12. Apply pairs script[i] with pieces[i], so Create must add the images
    /// in this order.
    /// </summary>
    private static readonly DemoPiece[] script =
    {
        new(4, PieceColor.Red, 0, 1, 0, 4.4f, 0, default),
        new(3, PieceColor.Blue, 1, 1, 0, 4.4f, 0, default),
        new(4, PieceColor.Green, 3, 2, 0, 8.8f, 0, default),
        new(3, PieceColor.Orange, 3, 3, 0, 8.8f, 0, default),
        new(2, PieceColor.Purple, 2, 1, 3.2f, 4.4f, 1, new Vector2(-40, 0)),
        new(3, PieceColor.Red, 3, 1, 3.2f, 4.4f, 1, new Vector2(40, 0)),
        new(5, PieceColor.Blue, 3, 0, 7.6f, 8.8f, 2, Vector2.Zero),
    };

    private readonly List<(Image image, Label label)> pieces = new();
    private readonly List<Label> rowTotals = new(), colTotals = new();
    private readonly List<Image> rowMarks = new(), colMarks = new();
    // made by Build, the film's only maker, before its first frame is shown
    private Image rowFlash = null!, colFlash = null!, hand = null!, handRing = null!;
    private Label caption = null!, gain = null!;
    private GameObject captionBack = null!;
    /// <summary>A still picture: no finger and no caption.</summary>
    public bool still;

    /// <summary>The film time last shown.</summary>
    public float shownTime { get; private set; } = -1;
    public string? captionKey { get; private set; }

    /// <summary>Builds the film's pieces under a video area about 560 x 700.</summary>
    public static HowToDemo Build(Transform parent, bool still = false)
    {
        var root = Ui.Node("Demo", parent, Vector3.Zero, new Vector2(560, 700));
        // The still flag is set before the first Apply, which reads it for the finger and the
        // caption; Create comes in between because Apply writes to its nodes.
        var demo = root.AddComponent(new HowToDemo { still = still });
        demo.Create();
        demo.Apply(0);
        return demo;
    }

    /// <summary>
    /// Columns 0 to 3 lie at x = -90, -10, 70, 150 and rows 0 to 3 at y = 200, 120, 40, -40: y
    /// grows upward, row numbers downward. The middle of the grid is (30, 80), where Create centres
    /// the board's back.
    /// </summary>
    private static Vector2 CellCenter(int x, int y) => new(-90 + Cell * x, 200 - Cell * y);

    private void Create()
    {
        var t = transform;
        var back = Ui.Box(t, "Board", new Vector3(30, 80, 0), new Vector2(4 * Cell + 12, 4 * Cell + 12), Theme.boardBack, 18);
        // The film's images take no raycasts, so a press reaches what lies beneath, such as the
        // screen button InfoTemplates builds the film into.
        back.raycastTarget = false;
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 4; x++)
        {
            var c = CellCenter(x, y);
            Ui.Box(t, $"Cell{x}{y}", new Vector3(c.X, c.Y, 0), new Vector2(Cell - 6, Cell - 6), Theme.cell, 10).raycastTarget = false;
        }
        for (var i = 0; i < 4; i++)
        {
            // The rails sit one cell outside the grid: 200 + 80 = 280 above it and -90 - 80 = -170
            // to its left.
            var cx = CellCenter(i, 0).X;
            colTotals.Add(RailCell(t, "Col" + i, new Vector2(cx, 280), colMarks));
            var ry = CellCenter(0, i).Y;
            rowTotals.Add(RailCell(t, "Row" + i, new Vector2(-170, ry), rowMarks));
        }
        // a glow around the line that reaches 12, behind its pieces
        rowFlash = Ui.Box(t, "RowFlash", Vector3.Zero, new Vector2(4 * Cell + 16, Cell + 16), Theme.accent, 18);
        colFlash = Ui.Box(t, "ColFlash", Vector3.Zero, new Vector2(Cell + 16, 4 * Cell + 16), Theme.accent, 18);
        rowFlash.raycastTarget = colFlash.raycastTarget = false;

        foreach (var p in script)
        {
            var img = Ui.Box(t, "Piece" + pieces.Count, Vector3.Zero, new Vector2(Cell - 8, Cell - 8), Color.white);
            img.sprite = PieceArt.For(p.kind);
            img.raycastTarget = false;
            var label = Ui.Text(img.transform, "Value", p.value.ToString(CultureInfo.CurrentCulture), new Vector3(0, 2, 0), new Vector2(60, 52), 40, Color.white);
            pieces.Add((img, label));
        }
        gain = Ui.Text(t, "Gain", "+12", Vector3.Zero, new Vector2(160, 70), 56, Theme.accent);

        handRing = Ui.Box(t, "HandRing", Vector3.Zero, new Vector2(76, 76), Color.white.WithAlpha(0.35f), 0, ImageShape.Circle);
        hand = Ui.Box(t, "Hand", Vector3.Zero, new Vector2(40, 40), Color.white.WithAlpha(0.92f), 0, ImageShape.Circle);
        handRing.raycastTarget = hand.raycastTarget = false;

        var capBack = Ui.Box(t, "CaptionBack", new Vector3(0, -300, 0), new Vector2(540, 72), Theme.panelLight.WithAlpha(0.9f), 20);
        capBack.raycastTarget = false;
        captionBack = capBack.gameObject;
        caption = Ui.LText(capBack.transform, "Caption", "demoDrag", Vector3.Zero, new Vector2(510, 62), 28, Theme.text);
        caption.wrap = true;
    }

    private static Label RailCell(Transform parent, string name, Vector2 at, List<Image> marks)
    {
        var bg = Ui.Box(parent, name, new Vector3(at.X, at.Y, 0), new Vector2(Cell - 10, Cell - 10), Theme.railCell, 12);
        bg.raycastTarget = false;
        var label = Ui.Text(bg.transform, "Total", "0", Vector3.Zero, new Vector2(Cell - 14, 46), 30, Theme.text);
        var mark = Ui.Node("Sumlet", bg.transform, Vector3.Zero, new Vector2(Cell - 14, Cell - 14)).AddComponent<Image>();
        mark.sprite = PlayTemplates.SumletSprite;
        mark.raycastTarget = false;
        marks.Add(mark);
        return label;
    }

    // ---- the film as a function of time ----

    private static float Phase(float t, float from, float to) => Smooth(Math.Clamp((t - from) / (to - from), 0, 1));
    /// <summary>
    /// Eases in and out: 0.25 gives about 0.16, 0.5 gives 0.5. Phase clamps k first, so a movement
    /// holds its start before its window and its end after it; the window needs a length above
    /// zero, as Phase divides by it.
    /// </summary>
    private static float Smooth(float k) => k * k * (3 - 2 * k);

    /// <summary>Where the finger is and whether it presses.</summary>
    internal static (Vector2 at, bool pressed) HandAt(float t)
    {
        // The finger stops 90 below the target because a lifted piece floats 10 + 80 = 90 above
        // it. The pair's middle is (110, 120), so the finger ends at (110, 30) and the 2, offset
        // by -40, meets the centre of cell (2, 1) at (70, 120).
        var target1 = (CellCenter(2, 1) + CellCenter(3, 1)) / 2 - new Vector2(0, 90);
        var target2 = CellCenter(3, 0) - new Vector2(0, 90);
        var onDeck = DeckHome - new Vector2(0, 10);
        // Each branch starts at the point where the one before ended, so the finger does not jump.
        // Where a Phase window is shorter than its branch the finger waits: it presses at 1.6 but
        // moves from 1.8.
        if (t < 1.6f) return (Vector2.Lerp(HandRest, onDeck, Phase(t, 0.8f, 1.6f)), false);
        if (t < 3.2f) return (Vector2.Lerp(onDeck, target1, Phase(t, 1.8f, 3.2f)), true);
        if (t < 5.5f) return (Vector2.Lerp(target1, HandRest, Phase(t, 3.3f, 4.0f)), false);
        if (t < 6.2f) return (Vector2.Lerp(HandRest, onDeck, Phase(t, 5.5f, 6.2f)), false);
        if (t < 7.6f) return (Vector2.Lerp(onDeck, target2, Phase(t, 6.4f, 7.6f)), t >= 6.2f);
        return (Vector2.Lerp(target2, HandRest, Phase(t, 7.7f, 8.4f)), false);
    }

    /// <summary>
    /// The starts must match the drag windows in HandAt; with a later one the piece would jump to a
    /// finger already on its way.
    /// </summary>
    private static (float start, float end) DragOf(int group) => group == 1 ? (1.8f, 3.2f) : (6.4f, 7.6f);
    /// <summary>
    /// The pair is there from the first frame. The single is dealt at 4.9, when the first line has
    /// gone, and has settled before the finger sets off at 5.5.
    /// </summary>
    private static float ArriveAt(int group) => group == 1 ? 0 : 4.9f;

    /// <summary>A piece's centre, scale and opacity at a time.</summary>
    private static (Vector2 at, float scale, float alpha) PieceAt(DemoPiece p, float t)
    {
        var cell = CellCenter(p.x, p.y);
        // Clearing is tested first, since a cleared piece has also landed. Once faded it keeps
        // scale and opacity 0 for the rest of the film.
        if (t >= p.clearAt)
        {
            var k = Phase(t, p.clearAt, p.clearAt + 0.5f);
            return (cell + new Vector2(0, 30 * k), 1 - k, 1 - k);
        }
        if (p.group == 0 || t >= p.landAt) return (cell, 1, 1);
        var (start, _) = DragOf(p.group);
        var (hand, _) = HandAt(t);
        if (t < start)
        {
            // waiting in the deck at 0.8 of board size, sliding in from the side when it is dealt
            var arrive = ArriveAt(p.group);
            var slide = arrive <= 0 ? 1 : Phase(t, arrive, arrive + 0.5f);
            var home = DeckHome + p.deckOffset * 0.8f + new Vector2(330 * (1 - slide), 0);
            return (home, 0.8f, arrive <= 0 || t >= arrive ? 1 : 0);
        }
        // With lift 0 the finger is at (0, -200) and the piece 10 above it, just where it waited
        // in the deck, so picking it up shows no jump. Scale and the pair's spacing then grow
        // together, the offset from 32 to 40 on either side.
        var lift = Phase(t, start, start + 0.3f);
        var scale = 0.8f + 0.2f * lift;
        return (hand + new Vector2(0, 10 + 80 * lift) + p.deckOffset * scale, scale, 1);
    }

    /// <summary>Line totals of the pieces on the board at a time (a clearing line still counts until it is gone).</summary>
    internal static (int[] rows, int[] cols) TotalsAt(float t)
    {
        var rows = new int[4];
        var cols = new int[4];
        foreach (var p in script)
        {
            var landed = p.group == 0 || t >= p.landAt;
            // The extra 0.5 matches the fade in PieceAt. The pair's 3 counts in column 3 too,
            // which shows 10 from 3.2 until the row is gone at 4.9, then 7.
            if (!landed || t >= p.clearAt + 0.5f) continue;
            rows[p.y] += p.value;
            cols[p.x] += p.value;
        }
        return (rows, cols);
    }

    /// <summary>The "+12" of a clearing line: where it rises from and how far it has come (0..1), or none.</summary>
    internal static (Vector2 at, float k)? GainAt(float t)
    {
        // The text starts from the middle of the line: (30, 120) for the row and (150, 80) for the
        // column.
        if (t >= 4.4f && t < 5.4f) return ((CellCenter(1, 1) + CellCenter(2, 1)) / 2, (t - 4.4f) / 1f);
        if (t >= 8.8f && t < 9.8f) return ((CellCenter(3, 1) + CellCenter(3, 2)) / 2, (t - 8.8f) / 1f);
        return null;
    }

    internal static string CaptionAt(float t) =>
        t < 3.4f ? "demoDrag" : t < 4.9f ? "demoTwelve" : t < 7.8f ? "demoColumn" : t < 9.3f ? "demoTwelve" : "demoEnd";

    /// <summary>Shows the film at a time (clamped to its length).</summary>
    public void Apply(float t)
    {
        t = Math.Clamp(t, 0, Duration);
        shownTime = t;
        for (var i = 0; i < script.Length; i++)
        {
            var (at, scale, alpha) = PieceAt(script[i], t);
            var (img, label) = pieces[i];
            img.transform.localPosition = new Vector3(at.X, at.Y, 0);
            img.transform.localScale = new Vector3(scale, scale, 1);
            img.color = Color.white.WithAlpha(alpha);
            label.color = Color.white.WithAlpha(alpha);
            img.gameObject.SetActive(alpha > 0.01f);
        }
        var (rows, cols) = TotalsAt(t);
        for (var i = 0; i < 4; i++)
        {
            Total(rowTotals[i], rowMarks[i], rows[i]);
            Total(colTotals[i], colMarks[i], cols[i]);
        }
        Flash(rowFlash, t, 3.4f, 4.9f, (CellCenter(0, 1) + CellCenter(3, 1)) / 2);
        Flash(colFlash, t, 7.8f, 9.3f, (CellCenter(3, 0) + CellCenter(3, 3)) / 2);

        var (handAt, pressed) = HandAt(t);
        var visible = !still && t < 8.6f;
        hand.gameObject.SetActive(visible);
        handRing.gameObject.SetActive(visible && pressed);
        hand.transform.localPosition = handRing.transform.localPosition = new Vector3(handAt.X, handAt.Y, 0);
        hand.transform.localScale = pressed ? new Vector3(0.8f, 0.8f, 1) : Vector3.One;

        var g = GainAt(t);
        gain.gameObject.SetActive(g != null);
        // The pattern matches only when there is a gain. At 4.9 k is 0.5, so the text is 30 up and
        // still opaque; at 5.2 k is 0.8 and the opacity is (1 - 0.8) / 0.4 = 0.5.
        if (g is var (from, k))
        {
            gain.transform.localPosition = new Vector3(from.X, from.Y + 60 * k, 0);
            gain.color = Theme.accent.WithAlpha(k < 0.6f ? 1 : (1 - k) / 0.4f);
        }
        captionBack.SetActive(!still);
        var key = CaptionAt(t);
        if (key != captionKey) { captionKey = key; Ui.SetKey(caption, key); }
    }

    private static void Total(Label label, Image mark, int total)
    {
        label.text = total.ToString(CultureInfo.CurrentCulture);
        label.color = total > 12 ? Theme.excess : Theme.text;
        mark.gameObject.SetActive(SumletRules.IsSumlet(total));
    }

    private static void Flash(Image bar, float t, float from, float to, Vector2 at)
    {
        var on = t >= from && t < to;
        bar.gameObject.SetActive(on);
        if (!on) return;
        bar.transform.localPosition = new Vector3(at.X, at.Y, 0);
        // The sine makes a full turn every 0.5, so a window of 1.5 holds three pulses between
        // opacity 0.35 and 0.8. The last factor fades the bar out over the final 0.5, in step with
        // the clearing pieces.
        var pulse = 0.5f + 0.5f * MathF.Sin((t - from) * MathF.PI * 4);
        bar.color = Theme.accent.WithAlpha((0.35f + 0.45f * pulse) * (1 - Phase(t, to - 0.5f, to)));
    }
}
