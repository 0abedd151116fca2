using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

public enum ScoreType { Regular = 0, Best = 1 }

/// <summary>
/// A score label that counts up to each new value with a pop, while the gain ("+48") floats up
/// from it and fades.
/// </summary>
public sealed class ScorePanel : Component
{
    /// <summary>The counting number, and the label that carries the gain.</summary>
    public Label? score1, score2;
    /// <summary>The value counted from, and the value counted to.</summary>
    public int oldValue, newValue;
    public float duration = 0.6f;
    public bool updating;
    public float largeScale = 1f, popScale = 1.3f;
    /// <summary>Plays the score sound as it starts counting.</summary>
    public bool sound;
    /// <summary>Floats the gain beside the number.</summary>
    public bool showGain = true;

    private float shown;
    private int written = int.MinValue;
    private Vector3 gainHome;
    private bool homeKnown;

    /// <summary>The number the label shows now.</summary>
    public int displayValue => written;

    public void Init(int initialValue)
    {
        // the scene hands over the labels after adding the panel, then calls this
        if (!homeKnown && score2 != null) { gainHome = score2.transform.localPosition; homeKnown = true; }
        if (score1 != null)
        {
            Tweens.Kill(score1.transform);
            score1.transform.localScale = new Vector3(largeScale, largeScale, 1);
        }
        if (score2 != null) { Tweens.Kill(score2); Tweens.Kill(score2.transform); score2.enabled = false; }
        Tweens.Kill(this);
        oldValue = newValue = initialValue;
        shown = initialValue;
        Write(initialValue);
        updating = false;
    }

    public void UpdateValue(int value)
    {
        if (value <= newValue) return;
        var gain = value - newValue;
        oldValue = (int)shown;
        newValue = value;
        updating = true;
        // the count runs on from wherever it is, so a second update mid-count never jumps back
        Tweens.Kill(this);
        Tweens.To(() => shown, v => shown = v, value, duration, this).SetEase(Ease.OutCubic).OnComplete(Finish);
        if (score1 != null)
        {
            Tweens.Kill(score1.transform);
            score1.transform.localScale = new Vector3(largeScale, largeScale, 1);
            score1.transform.TweenPunchScale(new Vector3(popScale - largeScale, popScale - largeScale, 0), 0.35f, 6, 0.6f);
        }
        ShowGain(gain);
        if (sound) SFXController.instance?.PlaySoundFX(SoundSFX.Score);
    }

    public void IncreaseValue(int increment) => UpdateValue(newValue + increment);

    private void ShowGain(int gain)
    {
        if (score2 == null || !showGain || !gameObject.activeInHierarchy) return;
        Tweens.Kill(score2);
        Tweens.Kill(score2.transform);
        score2.text = "+" + gain.ToString(CultureInfo.CurrentCulture);
        score2.enabled = true;
        score2.color = score2.color.WithAlpha(1);
        // beside the number, clear of the caption above it
        score2.transform.localPosition = gainHome + new Vector3(112, -6, 0);
        score2.transform.localScale = new Vector3(0.45f, 0.45f, 1);
        score2.transform.TweenLocalMoveY(gainHome.Y + 30, 0.8f).SetEase(Ease.OutCubic);
        score2.transform.TweenScale(0.55f, 0.2f).SetEase(Ease.OutBack);
        score2.TweenFade(0, 0.35f).SetDelay(0.5f).OnComplete(() => { if (score2 != null) score2.enabled = false; });
    }

    private void Finish()
    {
        shown = newValue;
        Write(newValue);
        oldValue = newValue;
        updating = false;
    }

    protected override void LateUpdate()
    {
        if (!updating) return;
        Write((int)shown);
    }

    // a new string only when the number changes
    private void Write(int value)
    {
        if (value == written) return;
        written = value;
        if (score1 != null) score1.text = value.ToString(CultureInfo.CurrentCulture);
    }
}
