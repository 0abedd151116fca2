/*
 * Holds the shared colours and text sizes as fixed values that screens read directly; there is no
 * state to set up and nothing changes at run time.
 */
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>The game's palette and type sizes, in one place so every screen agrees.</summary>
public static class Theme
{
    /// <summary>
    /// Colours are static readonly because they come from a call, which const does not allow.
    /// </summary>
    public static readonly Color background = Color.Hex("#141b2d");
    public static readonly Color backgroundTop = Color.Hex("#1d2842");
    public static readonly Color panel = Color.Hex("#24314f");
    public static readonly Color panelLight = Color.Hex("#2f3f63");
    public static readonly Color boardBack = Color.Hex("#141929");
    public static readonly Color cell = Color.Hex("#1d253d");
    public static readonly Color cellHighlight = Color.Hex("#5d7bc4");
    public static readonly Color railCell = Color.Hex("#202b46");
    public static readonly Color text = Color.Hex("#f3f5fb");
    public static readonly Color textDim = Color.Hex("#9aa6c4");
    public static readonly Color excess = Color.Hex("#ff5a5f");
    public static readonly Color accent = Color.Hex("#ffc83d");
    public static readonly Color good = Color.Hex("#54d38a");
    public static readonly Color button = Color.Hex("#3a6df0");
    public static readonly Color buttonSecondary = Color.Hex("#46557a");
    public static readonly Color danger = Color.Hex("#e0474c");
    public static readonly Color previewLow = Color.Hex("#7fa2ff");
    public static readonly Color previewHigh = Color.Hex("#ff7b7f");
    /// <summary>
    /// Built from float components, unlike the hex strings above.
    /// </summary>
    public static readonly Color overlay = new(0.03f, 0.05f, 0.1f, 0.72f);

    /// <summary>
    /// Being const, the sizes are copied into the code that uses them, so other assemblies must be
    /// rebuilt after a change. They descend from 56 to 24.
    /// </summary>
    public const float titleSize = 56;
    public const float headingSize = 40;
    public const float bodySize = 30;
    public const float smallSize = 24;
}
