using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>The badges the player has earned on the current difficulty.</summary>
public sealed class MyAchievementsPanel : Component
{
    public List<GameObject> badges = new();
    public Label? userNameLabel;

    protected override void OnEnable()
    {
        var user = LoginManager.instance?.localUser;
        if (userNameLabel != null) userNameLabel.text = user?.displayName ?? "";
        var difficulty = GameDifficulty.instance?.difficulty ?? Difficulty.Normal;
        List<int>? list = null;
        var found = user != null && user.achievements.TryGetValue(difficulty, out list);
        for (var i = 0; i < badges.Count && i < Parameters.achievements.Count; i++)
        {
            var v = Parameters.achievements[0] + i;
            if (!found) Log.Info("Key not found");
            badges[i].transform.GetChild(0).gameObject.GetComponent<AchievementBadge>()?.SetAchievement(found && list != null && list.Contains(v), false, v);
        }
    }

    public void HideMyAchievemets()
    {
        var p = GetComponent<PanelDisplayControl>();
        if (p != null) p.Hide(); else gameObject.SetActive(false);
    }
}
