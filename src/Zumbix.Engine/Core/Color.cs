namespace Zumbix.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color transparentWhite = new(1, 1, 1, 0);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex text such as "#1e2a44" or "1e2a44ff".</summary>
    /// <remarks>Parsed in place: drawing code calls it every frame, so it must make no garbage.</remarks>
    public static Color Hex(string hex)
    {
        var s = hex.AsSpan().TrimStart('#');
        return FromBytes(P(s, 0), P(s, 2), P(s, 4), s.Length >= 8 ? P(s, 6) : (byte)255);

        static byte P(ReadOnlySpan<char> s, int i) =>
            byte.Parse(s.Slice(i, 2), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Perceived brightness, used to keep kinds apart without colour.</summary>
    public float Luma => 0.299f * r + 0.587f * g + 0.114f * b;

    public (byte r, byte g, byte b, byte a) ToBytes() =>
        ((byte)Math.Clamp(r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(g * 255f + 0.5f, 0, 255),
         (byte)Math.Clamp(b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(a * 255f + 0.5f, 0, 255));
}
