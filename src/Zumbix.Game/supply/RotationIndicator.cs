/*
 * Awake builds one endless tween of a full turn and a colour pulse, which Activate restarts or
 * pauses; ToggleStatus flips status and passes it to Activate.
 */
using Zumbix.Engine;

namespace Zumbix.Game.Supply;

/// <summary>A spinning hint image that pulses between two colours while active.</summary>
public sealed class RotationIndicator : Component
{
    public Color initialColor = Color.white, middleColor = Color.Hex("#ffc83d"), inactiveColor = Color.Hex("#56617f");
    public Image? image;
    public float fullTime = 3f;
    public Sequence? sequence;
    public bool status;

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        sequence = Tweens.Sequence(transform);
        sequence.Append(transform.TweenLocalRotate(-360, fullTime).SetEase(Ease.Linear));
        if (image != null)
        {
            sequence.Join(image.TweenColor(middleColor, fullTime / 2).SetEase(Ease.Linear));
            // Inserted at the halfway mark: with fullTime 3, the colour reaches middleColor at 1.5
            // and is back at 3, just as the turn ends.
            sequence.Insert(fullTime / 2, image.TweenColor(initialColor, fullTime / 2).SetEase(Ease.Linear));
        }
        sequence.SetLoops(-1);
        Activate(false);
    }

    public void Activate(bool enable)
    {
        // Reset before either branch, so a paused image doesn't stay tilted at the angle where its
        // spin stopped.
        transform.localRotation = 0;
        if (enable)
        {
            if (image != null) image.color = initialColor;
            sequence?.Restart();
        }
        else
        {
            sequence?.Pause();
            if (image != null) image.color = inactiveColor;
        }
    }

    public void ToggleStatus()
    {
        status = !status;
        Activate(status);
    }
}
