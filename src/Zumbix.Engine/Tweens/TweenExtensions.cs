/*
 * Builds the ready-made tweens for transforms, graphics, images and canvas groups. Each method
 * pairs a getter and a setter over a live property with an end value, a length and a channel, then
 * hands the tween to Tweens.Add. That call registers it with the current host's manager, which
 * replaces older tweens it covers, and it throws when no host is running. The returned tween is
 * already registered, so settings such as SetDelay are chained on it before the next frame
 * advances it.
 */
using System.Numerics;

namespace Zumbix.Engine;

/// <summary>Tweens of transforms and graphics.</summary>
public static class TweenExtensions
{
    private static PropertyTween<Vector3> V(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 end, float d, TweenChannel ch) =>
        Tweens.Add(new PropertyTween<Vector3>(get, set, end, d, Lerps.Vec3), t, ch);

    /// <summary>
    /// The target must be the same instance whose property the two lambdas touch, because
    /// replacement and kill-by-target compare references.
    /// </summary>
    private static PropertyTween<float> F(object target, Func<float> get, Action<float> set, float end, float d, TweenChannel ch) =>
        Tweens.Add(new PropertyTween<float>(get, set, end, d, Lerps.Float), target, ch);

    // ---- position ----
    public static PropertyTween<Vector3> TweenMove(this Transform t, Vector3 world, float d) =>
        V(t, () => t.position, v => t.position = v, world, d, TweenChannel.Position);
    /// <summary>
    /// The setter rereads the position on each write and changes only x, so a y tween running
    /// beside it keeps its own progress.
    /// </summary>
    public static PropertyTween<float> TweenMoveX(this Transform t, float x, float d) =>
        F(t, () => t.position.X, v => t.position = t.position with { X = v }, x, d, TweenChannel.PositionX);
    public static PropertyTween<float> TweenMoveY(this Transform t, float y, float d) =>
        F(t, () => t.position.Y, v => t.position = t.position with { Y = v }, y, d, TweenChannel.PositionY);
    /// <summary>
    /// Local and world moves share channels, so starting one on a transform replaces a running one
    /// of the other kind.
    /// </summary>
    public static PropertyTween<Vector3> TweenLocalMove(this Transform t, Vector3 local, float d) =>
        V(t, () => t.localPosition, v => t.localPosition = v, local, d, TweenChannel.Position);
    public static PropertyTween<float> TweenLocalMoveX(this Transform t, float x, float d) =>
        F(t, () => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, x, d, TweenChannel.PositionX);
    public static PropertyTween<float> TweenLocalMoveY(this Transform t, float y, float d) =>
        F(t, () => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, y, d, TweenChannel.PositionY);

    // ---- scale ----
    public static PropertyTween<Vector3> TweenScale(this Transform t, Vector3 s, float d) =>
        V(t, () => t.localScale, v => t.localScale = v, s, d, TweenChannel.Scale);
    /// <summary>
    /// An s of 2 gives the end value (2, 2, 2), so z is animated too, although the channel names
    /// only x and y.
    /// </summary>
    public static PropertyTween<Vector3> TweenScale(this Transform t, float s, float d) => t.TweenScale(new Vector3(s, s, s), d);
    public static PropertyTween<float> TweenScaleX(this Transform t, float s, float d) =>
        F(t, () => t.localScale.X, v => t.localScale = t.localScale with { X = v }, s, d, TweenChannel.ScaleX);
    public static PropertyTween<float> TweenScaleY(this Transform t, float s, float d) =>
        F(t, () => t.localScale.Y, v => t.localScale = t.localScale with { Y = v }, s, d, TweenChannel.ScaleY);

    // ---- rotation (degrees about the screen axis) ----
    public static PropertyTween<float> TweenRotate(this Transform t, float degrees, float d) =>
        F(t, () => t.rotation, v => t.rotation = v, degrees, d, TweenChannel.Rotation);
    public static PropertyTween<float> TweenLocalRotate(this Transform t, float degrees, float d) =>
        F(t, () => t.localRotation, v => t.localRotation = v, degrees, d, TweenChannel.Rotation);

    // ---- punches and shakes ----
    public static OffsetTween TweenPunchPosition(this Transform t, Vector3 punch, float d, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Add(new OffsetTween(() => t.localPosition, v => t.localPosition = v, OffsetTween.Punch(punch, vibrato, elasticity), d), t, TweenChannel.Position);
    public static OffsetTween TweenPunchScale(this Transform t, Vector3 punch, float d, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Add(new OffsetTween(() => t.localScale, v => t.localScale = v, OffsetTween.Punch(punch, vibrato, elasticity), d), t, TweenChannel.Scale);
    /// <summary>
    /// The strength goes to x and y with z at 0. It claims the whole Position channel, so a running
    /// move or punch on this transform is replaced.
    /// </summary>
    public static OffsetTween TweenShakePosition(this Transform t, float d, float strength = 1, int vibrato = 10, float randomness = 90, bool fadeOut = true) =>
        Tweens.Add(new OffsetTween(() => t.localPosition, v => t.localPosition = v,
            OffsetTween.Shake(Tweens.Random, d, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut), d), t, TweenChannel.Position);

    // ---- graphics ----
    public static PropertyTween<Color> TweenColor(this Graphic g, Color c, float d) =>
        Tweens.Add(new PropertyTween<Color>(() => g.color, v => g.color = v, c, d, Lerps.Col), g, TweenChannel.Color);
    /// <summary>
    /// A fade leaves a running TweenColor alone, since 96 &amp; ~32 = 64 is not zero; listed later,
    /// it writes its alpha after the color tween in each frame. The other way round, 32 &amp; ~96 =
    /// 0, so a new TweenColor replaces a running fade.
    /// </summary>
    public static PropertyTween<float> TweenFade(this Graphic g, float alpha, float d) =>
        F(g, () => g.color.a, v => g.color = g.color with { a = v }, alpha, d, TweenChannel.Alpha);
    public static PropertyTween<float> TweenFill(this Image i, float amount, float d) =>
        F(i, () => i.fillAmount, v => i.fillAmount = v, amount, d, TweenChannel.Fill);
    /// <summary>
    /// The target is the group, so this does not replace a fade of a Graphic on the same object,
    /// even though both use the Alpha channel.
    /// </summary>
    public static PropertyTween<float> TweenFade(this CanvasGroup g, float alpha, float d) =>
        F(g, () => g.alpha, v => g.alpha = v, alpha, d, TweenChannel.Alpha);
}
