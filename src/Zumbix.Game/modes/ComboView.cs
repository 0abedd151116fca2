using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>A short-lived floating banner that shows a combo count.</summary>
public sealed class ComboView : Component
{
    public int comboCount;
    public Label? label;

    protected override void Start() => SFXController.instance?.PlaySoundFX(SoundSFX.Combo);

    public void SetCombo(int count)
    {
        comboCount = count;
        if (label != null) label.text = count + "x";
        Appear();
        Destroy(gameObject, 1f);
    }

    private void Appear()
    {
        transform.localScale = new Vector3(0.2f, 0.2f, 1);
        var seq = Tweens.Sequence(transform);
        seq.Append(transform.TweenScale(1.25f, 0.25f).SetEase(Ease.OutBack))
           .Append(transform.TweenScale(1f, 0.15f))
           .Join(transform.TweenLocalMoveY(transform.localPosition.Y + 120, 0.75f).SetEase(Ease.OutCubic));
        var g = GetComponent<CanvasGroup>();
        if (g != null) g.TweenFade(0, 0.3f).SetDelay(0.7f);
    }
}
