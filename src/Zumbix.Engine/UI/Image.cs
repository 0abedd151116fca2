using System.Numerics;

namespace Zumbix.Engine;

public enum ImageShape { Rect, RoundedRect, Circle, Ring }

/// <summary>
/// A filled shape or a code-drawn <see cref="Sprite"/>. With <see cref="fillAmount"/> below 1, a
/// circle or ring fills clockwise from the top (radial fill) and a rectangle fills from the left.
/// A sprite from a file has its pixels freed when the image is hidden, destroyed or given another sprite.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? spriteValue;
    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            if (ReferenceEquals(spriteValue, value)) return;
            spriteValue?.Release();
            spriteValue = value;
        }
    }
    public ImageShape shape { get; set; } = ImageShape.Rect;
    public float cornerRadius { get; set; } = 12;
    /// <summary>Ring thickness in local units.</summary>
    public float ringThickness { get; set; } = 10;
    public float fillAmount { get; set; } = 1f;
    public Color outlineColor { get; set; } = Color.clear;
    public float outlineThickness { get; set; }

    protected override void OnDisable() => spriteValue?.Release();
    protected override void OnDestroy() => spriteValue?.Release();

    public override void Draw(Painter p)
    {
        var r = rect;
        var c = drawColor;
        if (sprite != null) { sprite.Draw(p, r, c); return; }
        var fill = Math.Clamp(fillAmount, 0f, 1f);
        if (fill <= 0) return;
        var radius = MathF.Min(r.width, r.height) / 2;
        switch (shape)
        {
            case ImageShape.Circle:
                if (fill >= 1) p.FillCircle(Vector2.Zero, radius, c);
                else p.FillPie(Vector2.Zero, radius, 90, -360 * fill, c);
                if (outlineThickness > 0) p.FillRing(Vector2.Zero, radius - outlineThickness, radius, 0, 360, outlineColor);
                break;
            case ImageShape.Ring:
                p.FillRing(Vector2.Zero, radius - ringThickness, radius, 90, -360 * fill, c);
                break;
            case ImageShape.RoundedRect:
            {
                var rr = fill >= 1 ? r : r with { width = r.width * fill };
                p.FillRoundedRect(rr, cornerRadius, c);
                if (outlineThickness > 0) p.StrokeRoundedRect(r, cornerRadius, outlineThickness, outlineColor);
                break;
            }
            default:
            {
                var rr = fill >= 1 ? r : r with { width = r.width * fill };
                p.FillRect(rr, c);
                if (outlineThickness > 0) p.StrokeRoundedRect(r, 0, outlineThickness, outlineColor);
                break;
            }
        }
    }
}
