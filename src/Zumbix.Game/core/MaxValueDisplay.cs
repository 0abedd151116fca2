/*
 * Recolours up to three labels on each SetMaxDisplay call, so the one matching the given number
 * stands out; unset labels are skipped.
 */
using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>Highlights which largest piece value (6, 7 or 8) the game deals.</summary>
public sealed class MaxValueDisplay : Component
{
    public Label? label6, label7, label8;
    public Color activeColor = Color.Hex("#ffc83d");
    public Color inactiveColor = Color.Hex("#56617f");

    /// <summary>
    /// Compares for equality: 7 lights label7 and dims the others, while 9 matches none and dims
    /// all three.
    /// </summary>
    public void SetMaxDisplay(int maxValue)
    {
        if (label6 != null) label6.color = maxValue == 6 ? activeColor : inactiveColor;
        if (label7 != null) label7.color = maxValue == 7 ? activeColor : inactiveColor;
        if (label8 != null) label8.color = maxValue == 8 ? activeColor : inactiveColor;
    }
}
