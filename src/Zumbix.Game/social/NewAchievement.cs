/*
 * Fills the badges from the local user's achievements for one game mode and the current
 * difficulty, singling out the one just earned. Nothing is cached, so each call recomputes the
 * badges.
 */
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>The new-achievement panel: all ten combo badges, the new one animated.</summary>
public sealed class NewAchievement : Component
{
    public List<GameObject> badges = new();
    public Label? titleLabel;

    public void ShowAchievement(GameMode gameMode, int achieved)
    {
        var user = LoginManager.instance?.localUser;
        if (titleLabel != null) titleLabel.text = user?.displayName ?? "";
        var difficulty = GameDifficulty.instance?.difficulty ?? Difficulty.Normal;
        var map = user?.AchievementsOf(gameMode);
        List<int>? list = null;
        if (map != null && !map.TryGetValue(difficulty, out list)) Log.Info("Key not found");
        for (var i = 0; i < badges.Count && i < Parameters.achievements.Count; i++)
        {
            // Counts up from the first achievement value; the other entries only bound the loop,
            // so badge order must follow consecutive values.
            var v = Parameters.achievements[0] + i;
            // Without a user or an entry for this difficulty the list is null and no badge counts
            // as achieved.
            var isAchieved = (gameMode is GameMode.Classic or GameMode.Modern) && list != null && list.Contains(v);
            // An achieved value of 5 singles out index 2; below 3 matches none.
            badges[i].transform.GetChild(0).gameObject.GetComponent<AchievementBadge>()?.SetAchievement(isAchieved, i == achieved - 3, v);
        }
    }

    public void DismissPanel()
    {
        var p = GetComponent<PanelDisplayControl>();
        if (p != null) p.Hide(); else Destroy(gameObject);
    }
}
