using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>
/// The badges the player has earned on the current difficulty. A badge, once picked, says what
/// earns it, whether it is earned and since when.
/// </summary>
public sealed class MyAchievementsPanel : Component
{
    public List<GameObject> badges = new();
    public Label? userNameLabel;
    /// <summary>The picked badge's explanation: its name, what earns it, and whether (and when) it was earned.</summary>
    public Label? detailTitle, detailHow, detailStatus;
    /// <summary>The marks around the badges; the picked one's shows.</summary>
    public List<GameObject> selectionMarks = new();

    public int selected { get; private set; } = -1;
    private Difficulty difficulty;
    private User? user;

    protected override void OnEnable()
    {
        user = LoginManager.instance?.localUser;
        if (userNameLabel != null) userNameLabel.text = user?.displayName ?? "";
        difficulty = GameDifficulty.instance?.difficulty ?? Difficulty.Normal;
        var found = user != null && user.achievements.TryGetValue(difficulty, out _);
        if (!found) Log.Info("Key not found");
        for (var i = 0; i < badges.Count && i < Parameters.achievements.Count; i++)
            Badge(i)?.SetAchievement(Earned(i), false, Value(i));
        // the newest badge first: it is the one the player most likely came to see
        var newest = Enumerable.Range(0, Math.Min(badges.Count, Parameters.achievements.Count)).Where(Earned)
            .OrderByDescending(i => user?.AchievedOn(difficulty, Value(i)) ?? DateTimeOffset.MinValue).Cast<int?>().FirstOrDefault();
        Select(newest ?? 0);
    }

    private static int Value(int i) => Parameters.achievements[0] + i;

    private AchievementBadge? Badge(int i) => badges[i].transform.GetChild(0).gameObject.GetComponent<AchievementBadge>();

    private bool Earned(int i) => user != null && user.achievements.TryGetValue(difficulty, out var list) && list.Contains(Value(i));

    /// <summary>Explains the badge at the index.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= badges.Count || index >= Parameters.achievements.Count) return;
        selected = index;
        for (var i = 0; i < selectionMarks.Count; i++) selectionMarks[i].SetActive(i == index);
        var v = Value(index);
        Ui.SetKey(detailTitle, "comboOf", v);
        Ui.SetKey(detailHow, "achievementHow", v, Texts.Get(DifficultyKey(difficulty)));
        if (detailStatus == null) return;
        if (!Earned(index))
        {
            Ui.SetKey(detailStatus, "achievementNotYet");
            detailStatus.color = Theme.textDim;
            return;
        }
        detailStatus.color = Theme.good;
        if (user?.AchievedOn(difficulty, v) is { } when)
            Ui.SetKey(detailStatus, "achievementEarnedOn", PlayerCulture.Date(when, PlayerCulture.current));
        else Ui.SetKey(detailStatus, "achievementEarned");
    }

    private static string DifficultyKey(Difficulty d) => d switch
    {
        Difficulty.Easy => "easy",
        Difficulty.Hard => "hard",
        _ => "normal",
    };

    public void HideMyAchievemets()
    {
        var p = GetComponent<PanelDisplayControl>();
        if (p != null) p.Hide(); else gameObject.SetActive(false);
    }
}
