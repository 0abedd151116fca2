using System.Globalization;
using Zumbix.Engine;

namespace Zumbix.Game.Social;

/// <summary>One entry of a best-player list: rank, name and score; the player's own entry in <see cref="meColor"/>.</summary>
public sealed class BestPlayerView : Component
{
    /// <summary>Names longer than this are cut with an ellipsis, so a row keeps its size.</summary>
    public const int NameShown = 16;

    public Label? rankLabel, nameLabel, scoreLabel;
    public Image? background;
    public Color meColor = Color.Hex("#3a6df0");

    public bool me { get; private set; }

    /// <summary>Fills the row; a rank of 0 or less shows no rank.</summary>
    public void SetPlayer(int rank, string? displayName, int score, bool me)
    {
        this.me = me;
        if (rankLabel != null) rankLabel.text = rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "";
        if (nameLabel != null) nameLabel.text = Shorten(displayName ?? "");
        if (scoreLabel != null) scoreLabel.text = score.ToString(CultureInfo.InvariantCulture);
        if (me && background != null) background.color = meColor;
    }

    private static string Shorten(string name)
    {
        var info = new StringInfo(name);
        return info.LengthInTextElements <= NameShown ? name : info.SubstringByTextElements(0, NameShown - 1).TrimEnd() + "…";
    }
}
