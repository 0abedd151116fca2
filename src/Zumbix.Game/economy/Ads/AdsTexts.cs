/*
 * Pairs each text key of the house ads with its English wording, and AddDefaults hands the whole
 * table to TextDefaults in one call. The {0} in adTryApp is a format slot, so any rewording has to
 * keep it.
 */
using Zumbix.Game.Shell.Info;

namespace Zumbix.Game.Economy.Ads;

/// <summary>The text keys of the house ads, with their English texts.</summary>
public static class AdsTexts
{
    public static readonly (string key, string english)[] Keys =
    {
        ("ad", "Ad"),
        ("adFromUs", "From the makers of Zumbix"),
        ("open", "Open"),
        ("adTryApp", "Try {0}"),
        ("rewardedVideoTitle", "Watch to earn a reward"),
        ("rewardedVideoWatching", "Your reward arrives when the clip ends"),
        ("rewardedVideoEarned", "Reward earned!"),
        ("rewardedVideoGold", "The gold arrives in a moment."),
        ("watchVideo", "Watch a video"),
        ("watchVideoInfo", "Earn free gold"),
    };

    public static void AddDefaults() => TextDefaults.AddMissing(Keys);
}
