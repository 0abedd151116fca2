using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>
/// A short-lived banner that shows a combo count: it bursts in over a ring, wobbles, rises and
/// fades; a bigger combo is hotter in colour.
/// </summary>
public sealed class ComboView : Component
{
    public int comboCount;
    public Label? label;

    protected override void Start() => SFXController.instance?.PlaySoundFX(SoundSFX.Combo);

    /// <summary>The banner's colour for a combo of this many lines.</summary>
    public static Color ColorFor(int count) => count >= 4 ? Theme.excess : count == 3 ? Color.Hex("#ff9f43") : Theme.accent;

    public void SetCombo(int count)
    {
        comboCount = count;
        if (label != null)
        {
            label.text = count.ToString(CultureInfo.CurrentCulture) + "x";
            label.color = ColorFor(count);
        }
        Burst(count);
        Appear();
        Destroy(gameObject, 1.1f);
    }

    // a ring that widens behind the number
    private void Burst(int count)
    {
        var go = new GameObject("Burst", transform);
        go.transform.SetAsFirstSibling();
        go.transform.size = new Vector2(190, 190);
        var ring = go.AddComponent<Image>();
        ring.shape = ImageShape.Ring;
        ring.ringThickness = 16;
        ring.color = ColorFor(count).WithAlpha(0.8f);
        ring.raycastTarget = false;
        go.transform.localScale = new Vector3(0.3f, 0.3f, 1);
        go.transform.TweenScale(1.5f + 0.15f * Math.Min(count, 6), 0.45f).SetEase(Ease.OutCubic);
        ring.TweenFade(0, 0.45f).SetEase(Ease.InQuad);
    }

    private void Appear()
    {
        transform.localScale = new Vector3(0.2f, 0.2f, 1);
        transform.localRotation = -12;
        transform.TweenLocalRotate(0, 0.4f).SetEase(Ease.OutBack);
        var seq = Tweens.Sequence(transform);
        seq.Append(transform.TweenScale(1.35f, 0.22f).SetEase(Ease.OutBack))
           .Append(transform.TweenScale(1f, 0.14f))
           .Join(transform.TweenLocalMoveY(transform.localPosition.Y + 130, 0.85f).SetEase(Ease.OutCubic));
        var g = GetComponent<CanvasGroup>();
        if (g != null) g.TweenFade(0, 0.3f).SetDelay(0.75f);
    }
}
