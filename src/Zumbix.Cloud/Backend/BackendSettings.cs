namespace Zumbix.Cloud.Backend;

/// <summary>The gold the back end pays. The README lists these values; change both together.</summary>
public sealed record BackendSettings
{
    /// <summary>Credited once to every new account, so boosters are within reach from the first game.</summary>
    public int StartingBalance { get; init; } = 500;

    /// <summary>Paid per completed rewarded video.</summary>
    public int RewardedVideo { get; init; } = 25;

    /// <summary>Rewarded videos paid per player per UTC day; later ones are recorded and not paid.</summary>
    public int RewardedVideosPerDay { get; init; } = 20;

    /// <summary>Paid once per app version for going to rate it.</summary>
    public int ReviewBonus { get; init; } = 100;

    /// <summary>Paid to the inviter once per friend who joins through the invitation.</summary>
    public int ReferralBonus { get; init; } = 200;

    /// <summary>
    /// How old the invited account may be when its referral arrives: a friend joins through the
    /// invitation at their first sign-in, so an older account opening a link is not a new player.
    /// </summary>
    public long ReferralNewAccountMs { get; init; } = 86_400_000L;

    /// <summary>Referrals paid to one inviter per UTC day; later ones that day are refused, to be tried again.</summary>
    public int ReferralsPaidPerDay { get; init; } = 3;

    /// <summary>
    /// Ranked scores (leaderboard and best-player entries) are stored only when their recorded game
    /// replays to them. Off in the embedded cloud, whose player is the only one to fool.
    /// </summary>
    public bool VerifyScores { get; init; }
}
