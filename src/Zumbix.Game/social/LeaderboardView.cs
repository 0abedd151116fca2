using Zumbix.Engine;

namespace Zumbix.Game.Social;

/// <summary>One row of the classic leaderboard: rank, name and score; the player's own row in <see cref="meColor"/>.</summary>
public sealed class LeaderboardView : Component
{
    /// <summary>A row is wide: names get more room than on the best-player cards before they are cut.</summary>
    public const int NameShown = 24, WordShown = 18;

    public Label? rankLabel, nameLabel, scoreLabel;
    public Image? background;
    public Color meColor = Color.Hex("#3a6df0");

    public bool me { get; private set; }

    /// <summary>Fills the row; a rank of 0 or less shows no rank (the own entry below the hundred).</summary>
    public void SetLeader(int userRank, string? displayName, int scoreValue, bool me)
    {
        this.me = me;
        BestPlayerView.Fill(rankLabel, nameLabel, scoreLabel, background, meColor, userRank, BestPlayerView.Shorten(displayName ?? "", NameShown, WordShown), scoreValue, me);
    }
}
