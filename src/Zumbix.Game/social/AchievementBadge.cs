/*
 * Paints one combo badge from the state passed to SetAchievement, and plays a short animation on a
 * badge reported as new. The colours are read during that call, so a change to them shows only
 * after the next one.
 */
using System.Globalization;
using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Social;

/// <summary>One combo badge: its number, the achieved look, and an animation for a new one.</summary>
public sealed class AchievementBadge : Component
{
    public int value;
    public Label? numberLabel;
    public Image? image;
    public Color baseColor = Color.Hex("#34405f");
    public Color achievedColor = Color.Hex("#ffc83d");
    public Color baseTextColor = Color.Hex("#8793b3");
    public Color achievedTextColor = Color.Hex("#2a1d00");
    public bool animating { get; private set; }

    public void SetAchievement(bool isAchieved, bool isNew, int v)
    {
        value = v;
        if (numberLabel != null)
        {
            numberLabel.text = v.ToString(CultureInfo.CurrentCulture);
            numberLabel.color = isAchieved ? achievedTextColor : baseTextColor;
        }
        if (image != null) image.color = isAchieved ? achievedColor : baseColor;
        // Only isNew decides this, whatever isAchieved says; the animation starts 0.1 s after the
        // colours are set.
        if (isNew) Invoke(Animate, 0.1f);
    }

    public void Animate()
    {
        animating = true;
        // Punch and turn start together, and 0.8 s is the length given to both.
        transform.TweenPunchScale(new Vector3(0.45f, 0.45f, 0), 0.8f, 6, 0.6f).SetLoops(3);
        transform.TweenLocalRotate(360, 0.8f).SetEase(Ease.OutBack);
    }
}
