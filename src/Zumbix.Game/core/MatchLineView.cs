using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Core;

/// <summary>
/// The line drawn across a clearing row or column: it sweeps from the rail across the board with a
/// bright head, holds a moment and fades; gone after <see cref="lifetime"/> seconds.
/// </summary>
public sealed class MatchLineView : Component
{
    public const float sweepTime = 0.22f;
    public const float lifetime = 0.55f;

    private Image? line;
    private Image? head;
    private float length;

    protected override void Awake()
    {
        Destroy(gameObject, lifetime);
        line = GetComponent<Image>();
        if (line == null) return;
        var size = transform.size;
        var across = MathF.Max(14, MathF.Min(size.X, size.Y));
        // a column's line is a row's line turned a quarter: the fill then runs down from the top rail
        if (size.Y > size.X) transform.localRotation = -90;
        transform.size = new Vector2(MathF.Max(size.X, size.Y), across);
        length = transform.size.X;
        Tweens.Kill(line);
        line.fillAmount = 0;
        line.TweenFill(1, sweepTime).SetEase(Ease.OutCubic);
        line.TweenFade(0, lifetime - sweepTime - 0.05f).SetDelay(sweepTime + 0.05f).SetEase(Ease.InQuad);

        var go = new GameObject("SweepHead", transform);
        go.transform.size = new Vector2(56, 34);
        head = go.AddComponent<Image>();
        head.shape = ImageShape.Circle;
        head.color = Color.Hex("#fff4c2").WithAlpha(0.95f);
        head.raycastTarget = false;
        head.TweenFade(0, 0.12f).SetDelay(sweepTime);
        PlaceHead();
    }

    protected override void Start()
    {
        // drawn over the board and the pieces leaving it, not under the cells (its template puts it
        // back under its rail cell once built, so it moves here)
        if (GameObject.FindWithTag("GamePanel") is { } panel) transform.SetParent(panel.transform, true);
        SFXController.instance?.PlaySoundFX(SoundSFX.LineSweep);
    }

    protected override void LateUpdate() => PlaceHead();

    private void PlaceHead()
    {
        if (line == null || head == null) return;
        head.transform.localPosition = new Vector3(-length / 2 + length * line.fillAmount, 0, 0);
    }
}
