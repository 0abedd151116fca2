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
    private (string text, float width, float height, float size, float ppu, bool wrap, bool shrink, Func<string, string>? transform) cacheKey;
    private float fittedSize;

    public Label() { raycastTarget = false; }

    public string text { get => textValue; set => textValue = value ?? ""; }
    public float fontSize { get; set; } = 32;
    public TextAlign alignment { get; set; } = TextAlign.Center;
    public bool wrap { get; set; }
    /// <summary>Shrinks the font (down to half) until the text fits the box.</summary>
    public bool shrinkToFit { get; set; } = true;
    public float lineSpacing { get; set; } = 1.2f;
    /// <summary>Lays lines out right to left (alignment mirrors; the renderer puts the glyphs in right-to-left order).</summary>
    public bool rightToLeft { get; set; }

    /// <summary>Turns logical text into display text (shaping, bidirectional order) for the calling frame thread's host. Set by the game.</summary>
    public static Func<string, string>? DisplayTransform
    {
        get => EngineHost.Current?.textDisplayTransform;
        set => (EngineHost.Current ?? throw new InvalidOperationException("No engine host on this thread.")).textDisplayTransform = value;
    }

    /// <summary>The font size used at the last draw, after shrinking.</summary>
    public float renderedFontSize => fittedSize == 0 ? fontSize : fittedSize;

    public override void Draw(Painter p)
    {
        if (textValue.Length == 0) return;
        var r = rect;
        var ppu = MathF.Round(p.PixelsPerUnit * 100) / 100;
        var key = (textValue, r.width, r.height, fontSize, ppu, wrap, shrinkToFit, gameObject.host.textDisplayTransform);
        if (key != cacheKey)
        {
            cacheKey = key;
            Layout(p, r);
        }
        var align = rightToLeft ? alignment switch { TextAlign.Left => TextAlign.Right, TextAlign.Right => TextAlign.Left, _ => TextAlign.Center } : alignment;
        p.TextLines(lines, r, fittedSize, fittedSize * lineSpacing, align, drawColor);
    }

    private void Layout(Painter p, RectF r)
    {
        // lines are broken in reading order, then each line is turned into display order, so a
        // wrapped right-to-left paragraph still starts on its first line
        var transform = gameObject.host.textDisplayTransform;
        var display = textValue;
        var size = fontSize;
        var min = fontSize * 0.5f;
        while (true)
        {
            BuildLines(p, display, r.width, size);
            var widest = 0f;
            foreach (var l in lines) widest = MathF.Max(widest, p.MeasureLine(transform != null ? transform(l) : l, size));
            var fits = (r.width <= 0 || widest <= r.width + 0.5f) && (r.height <= 0 || lines.Count * size * lineSpacing <= r.height + size * 0.25f);
            if (fits || !shrinkToFit || size <= min) break;
            size = MathF.Max(min, size * 0.9f);
        }
        fittedSize = size;
        if (transform != null)
            for (var i = 0; i < lines.Count; i++) lines[i] = transform(lines[i]);
    }

    private void BuildLines(Painter p, string display, float width, float size)
    {
        lines.Clear();
        foreach (var para in display.Split('\n'))
        {
            if (!wrap || width <= 0) { lines.Add(para); continue; }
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
                    sb.Clear();
                    sb.Append(s[cut..]);
                }
            }
            lines.Add(sb.ToString());
        }
    }
}
