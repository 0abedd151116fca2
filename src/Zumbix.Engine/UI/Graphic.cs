using System.Numerics;

namespace Zumbix.Engine;

/// <summary>
/// Something drawn in an object's rectangle (<see cref="Transform.size"/>, centred on the object).
/// Drawn in tree order: later siblings and children are drawn on top and are hit first.
/// </summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;
    /// <summary>A multiplier on top of <see cref="color"/> (button states use it, so colour tweens stay free).</summary>
    public Color tint { get; set; } = Color.white;
    /// <summary>Whether pointer hits stop at this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    public Color drawColor => color * tint;

    /// <summary>The local rectangle, centred on the object.</summary>
    public RectF rect => RectF.FromCenter(Vector2.Zero, transform.size);

    /// <summary>Draws in local units; the painter already carries the object's transform.</summary>
    public abstract void Draw(Painter painter);

    /// <summary>True when a world point lies inside the graphic's rectangle.</summary>
    public virtual bool HitTest(Vector2 world)
    {
        var s = transform.size;
        if (s.X <= 0 || s.Y <= 0) return false;
        var local = transform.InverseTransformPoint(world);
        return MathF.Abs(local.X) <= s.X / 2 && MathF.Abs(local.Y) <= s.Y / 2;
    }
}

/// <summary>Fades a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
}

/// <summary>Clips the children's drawing to this object's rectangle.</summary>
public sealed class RectMask : Component { }
