using System.Text;

namespace Zumbix.Engine;

/// <summary>
/// Text in the object's rectangle: font size in layout units, colour, alignment, optional wrapping,
/// shrinking to fit, and right-to-left lines. Lines are laid out again only when the text, box or
/// pixel scale changes.
/// </summary>
public sealed class Label : Graphic
{
    private string textValue = "";
    private readonly List<string> lines = new();
    private (string text, float width, float height, float size, float ppu, bool wrap, bool shrink, Func<string, string>? transform, float floor, float cap) cacheKey;
    private float fittedSize, ownSize;
    private bool brokeWord;
    private static readonly HostLocal<(float portrait, float landscape)> floors = new(() => (0, 0));

    public Label() { raycastTarget = false; }

    public string text { get => textValue; set => textValue = value ?? ""; }
    public float fontSize { get; set; } = 32;
    public TextAlign alignment { get; set; } = TextAlign.Center;
    public bool wrap { get; set; }
    /// <summary>
    /// Shrinks the font (down to half, never under <see cref="ShrinkFloor"/>) until the text fits the
    /// box; a one-line caption that still does not fit breaks into lines when the box is tall enough.
    /// </summary>
    public bool shrinkToFit { get; set; } = true;
    /// <summary>The largest size the caption is drawn at after fitting (0: no limit); captions that share one size set it.</summary>
    public float sizeCap { get; set; }
    public float lineSpacing { get; set; } = 1.2f;
    /// <summary>Lays lines out right to left (alignment mirrors; the renderer puts the glyphs in right-to-left order).</summary>
    public bool rightToLeft { get; set; }

    /// <summary>Turns logical text into display text (shaping, bidirectional order) for the calling frame thread's host. Set by the game.</summary>
    public static Func<string, string>? DisplayTransform
    {
        get => EngineHost.Current?.textDisplayTransform;
        set => (EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread.")).textDisplayTransform = value;
    }

    /// <summary>
    /// The smallest size captions shrink to, in canvas layout units, per orientation (0: down to half
    /// their size), for the calling frame thread's host: a caption inside a scaled-down window stops
    /// shrinking sooner. Set by the game.
    /// </summary>
    public static (float portrait, float landscape) ShrinkFloor
    {
        get => floors.Value;
        set => floors.Value = value;
    }

    /// <summary>The font size used at the last draw, after shrinking.</summary>
    public float renderedFontSize => fittedSize == 0 ? fontSize : fittedSize;
    /// <summary>The size this caption would fit at on its own, without <see cref="sizeCap"/> (after the last draw).</summary>
    public float ownFittedSize => ownSize == 0 ? fontSize : ownSize;
    /// <summary>The lines drawn at the last draw, in display order.</summary>
    public IReadOnlyList<string> renderedLines => lines;

    public override void Draw(Painter p)
    {
        if (textValue.Length == 0) return;
        var r = rect;
        var ppu = MathF.Round(p.PixelsPerUnit * 100) / 100;
        var floor = Floor(p);
        var key = (textValue, r.width, r.height, fontSize, ppu, wrap, shrinkToFit, gameObject.host.textDisplayTransform, floor, sizeCap);
        if (key != cacheKey)
        {
            cacheKey = key;
            Layout(p, r, floor);
        }
        var align = rightToLeft ? alignment switch { TextAlign.Left => TextAlign.Right, TextAlign.Right => TextAlign.Left, _ => TextAlign.Center } : alignment;
        p.TextLines(lines, r, fittedSize, fittedSize * lineSpacing, align, drawColor);
    }

    /// <summary>The floor in this label's own units at the painter's scale.</summary>
    private float Floor(Painter p)
    {
        var (portrait, landscape) = floors.For(gameObject.host);
        var canvasUnits = p.Canvas.isLandscape ? landscape : portrait;
        if (canvasUnits <= 0 || p.Canvas.scale <= 0) return 0;
        var canvasPerLocal = p.PixelsPerUnit / p.Canvas.scale;
        return canvasPerLocal <= 0 ? 0 : MathF.Round(canvasUnits / canvasPerLocal * 100) / 100;
    }

    private void Layout(Painter p, RectF r, float floor)
    {
        // lines are broken in reading order, then each line is turned into display order, so a
        // wrapped right-to-left paragraph still starts on its first line
        var transform = gameObject.host.textDisplayTransform;
        // a caption set smaller than the floor keeps its size; the floor only stops shrinking
        var min = MathF.Min(fontSize, MathF.Max(fontSize * 0.5f, floor));
        var broken = wrap;
        var size = Shrink(p, r, transform, broken, fontSize, min, out var fits);
        if (!fits && !wrap && shrinkToFit && floor > 0 && r.width > 0 && r.height >= 2 * min * lineSpacing - min * 0.25f)
        {
            // at the floor a one-line caption breaks into lines rather than run out of its box
            var wrapped = Shrink(p, r, transform, true, fontSize, min, out fits);
            if (fits) { size = wrapped; broken = true; }
            else Shrink(p, r, transform, false, min, min, out _);
        }
        ownSize = size;
        if (sizeCap > 0 && sizeCap < size)
        {
            size = MathF.Max(sizeCap, min);
            BuildLines(p, textValue, r.width, size, broken);
        }
        fittedSize = size;
        if (transform != null)
            for (var i = 0; i < lines.Count; i++) lines[i] = transform(lines[i]);
    }

    private float Shrink(Painter p, RectF r, Func<string, string>? transform, bool wrapLines, float from, float min, out bool fits)
    {
        var size = from;
        while (true)
        {
            BuildLines(p, textValue, r.width, size, wrapLines);
            var widest = 0f;
            foreach (var l in lines) widest = MathF.Max(widest, p.MeasureLine(transform != null ? transform(l) : l, size));
            // a word broken by characters fits only when nothing smaller is allowed
            fits = (r.width <= 0 || widest <= r.width + 0.5f) && (r.height <= 0 || lines.Count * size * lineSpacing <= r.height + size * 0.25f)
                && (!brokeWord || size <= min);
            if (fits || !shrinkToFit || size <= min) return size;
            size = MathF.Max(min, size * 0.9f);
        }
    }

    private void BuildLines(Painter p, string display, float width, float size, bool wrapLines)
    {
        lines.Clear();
        brokeWord = false;
        foreach (var para in display.Split('\n'))
        {
            if (!wrapLines || width <= 0) { lines.Add(para); continue; }
            var words = para.Split(' ');
            var sb = new StringBuilder();
            foreach (var word in words)
            {
                var candidate = sb.Length == 0 ? word : sb + " " + word;
                if (sb.Length > 0 && p.MeasureLine(candidate, size) > width)
                {
                    lines.Add(sb.ToString());
                    sb.Clear();
                    sb.Append(word);
                }
                else { sb.Clear(); sb.Append(candidate); }
                // a single word wider than the box is broken by characters
                while (p.MeasureLine(sb.ToString(), size) > width && sb.Length > 1)
                {
                    var s = sb.ToString();
                    var cut = s.Length - 1;
                    while (cut > 1 && p.MeasureLine(s[..cut], size) > width) cut--;
                    lines.Add(s[..cut]);
                    brokeWord = true;
                    sb.Clear();
                    sb.Append(s[cut..]);
                }
            }
            lines.Add(sb.ToString());
        }
    }
}
