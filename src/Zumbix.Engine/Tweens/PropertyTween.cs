/*
 * Tweens that write values through a getter and setter pair, one that only waits, and the lerps
 * for the value types. Capture stores the start value and must come before ApplyProgress, which
 * works from that stored start, so steps do not add up. PropertyTween blends towards an end value,
 * while OffsetTween adds an offset from a function built by Punch or Shake.
 */
using System.Numerics;

namespace Zumbix.Engine;

/// <summary>Tweens one value from what it holds at the start to an end value.</summary>
public sealed class PropertyTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, bool, T> lerp;
    private T start = default!;
    public T endValue { get; }

    internal PropertyTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, bool, T> lerp)
    {
        this.getter = getter; this.setter = setter; endValue = end; this.duration = duration; this.lerp = lerp;
    }

    internal override void Capture() => start = getter();
    internal override void ApplyProgress(float eased, float raw) => setter(lerp(start, endValue, eased, snapping));
}

/// <summary>An offset that wobbles and dies out (punch), or random jitter that fades (shake), around the start value.</summary>
public sealed class OffsetTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Func<float, Vector3> offsetAt;
    private Vector3 start;

    internal OffsetTween(Func<Vector3> getter, Action<Vector3> setter, Func<float, Vector3> offsetAt, float duration)
    {
        this.getter = getter; this.setter = setter; this.offsetAt = offsetAt; this.duration = duration;
        ease = Ease.Linear;
    }

    internal override void Capture() => start = getter();

    // the offset is dropped first, so a punch started mid-punch wobbles around the same rest value
    internal override void Replaced()
    {
        // Before Capture, start is still zero, and writing it would move the target.
        if (captured && !isComplete) setter(start);
        Kill();
    }

    internal override void ApplyProgress(float eased, float raw)
    {
        // A shake's function ends on its last jitter point, not on zero, so the end is forced back
        // to start.
        var v = start + (raw >= 1 ? Vector3.Zero : offsetAt(eased));
        if (snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        setter(v);
    }

    /// <summary>
    /// Makes vibrato half-waves, with elasticity scaling the backward ones: vibrato 2 and
    /// elasticity 0.5 give 0.75 of the punch at t = 0.25 and -0.125 at t = 0.75.
    /// </summary>
    internal static Func<float, Vector3> Punch(Vector3 punch, int vibrato, float elasticity) => t =>
    {
        var s = MathF.Sin(t * MathF.PI * Math.Max(1, vibrato));
        if (s < 0) s *= Math.Clamp(elasticity, 0, 1);
        return punch * s * (1 - t);
    };

    /// <summary>
    /// Draws its random numbers once, up front, so the same t gives the same offset on every call.
    /// </summary>
    internal static Func<float, Vector3> Shake(Random random, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var steps = Math.Max(2, (int)(vibrato * Math.Max(0.05f, duration)));
        var points = new Vector3[steps + 1];
        var angle = (float)(random.NextDouble() * 360);
        for (var i = 0; i < steps; i++)
        {
            var fade = fadeOut ? 1 - (float)i / steps : 1;
            // Each point lies roughly opposite the last, off by up to randomness degrees; 0 keeps
            // the shake on one line.
            angle += 180 + ((float)random.NextDouble() * 2 - 1) * randomness;
            var a = angle * MathF.PI / 180;
            points[i] = new Vector3(MathF.Cos(a) * strength.X, MathF.Sin(a) * strength.Y, 0) * fade;
        }
        points[steps] = Vector3.Zero;
        return t =>
        {
            var f = t * steps;
            // With 5 steps, t = 0.5 gives f = 2.5, halfway from points[1] to points[2]; the clamp
            // keeps t = 1 in the last step.
            var i = Math.Clamp((int)f, 0, steps - 1);
            var from = i == 0 ? Vector3.Zero : points[i - 1];
            return Vector3.Lerp(from, points[i], f - i);
        };
    }
}

/// <summary>A tween that only waits (sequence intervals).</summary>
internal sealed class IntervalTween : Tween
{
    public IntervalTween(float d) { duration = d; ease = Ease.Linear; }
    internal override void Capture() { }
    internal override void ApplyProgress(float eased, float raw) { }
}

/// <summary>Lerps for the value types tweens use.</summary>
internal static class Lerps
{
    /// <summary>
    /// Round takes halves to the even number, so 2.5 snaps to 2.
    /// </summary>
    public static float Float(float a, float b, float t, bool snap) { var v = a + (b - a) * t; return snap ? MathF.Round(v) : v; }
    public static Vector3 Vec3(Vector3 a, Vector3 b, float t, bool snap)
    {
        var v = a + (b - a) * t;
        return snap ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
    }
    public static Color Col(Color a, Color b, float t, bool snap) => Color.Lerp(a, b, t);
}
