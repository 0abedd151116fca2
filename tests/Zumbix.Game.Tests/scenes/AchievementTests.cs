/*
 * Plays drops through a PlayFixture and follows a combo of 3 from the board to the panel that
 * announces it, the local user's record and the panel that lists the badges. ComboOfThree sets up
 * and plays the combo, Panels finds the announcement, and KeyOf and Centre help to read and click
 * the badge list. The first test depends on its order: the same combo is repeated on Normal before
 * Hard is loaded, with one user carried through both.
 */
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Social;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>Combo achievements earned in real drops: new once per difficulty, recorded in the local user.</summary>
public sealed class AchievementTests
{
    /// <summary>A pair dropped at (4, 2)-(5, 2) completes row 2 and columns 4 and 5: a combo of 3.</summary>
    private static void ComboOfThree(PlayFixture f)
    {
        // Row 2 holds 4 + 2 and gains 3 + 3, and columns 4 and 5 each hold a 9 and gain a 3, so
        // three lines reach 12 in one drop. All six pieces are cleared, which lets a test call
        // this again on the same board.
        f.PutOnBoard((0, 2, 4), (1, 2, 2), (4, 5, 9), (5, 6, 9));
        f.SetSlot(0, 1, 3, 3);
        f.Drop(0, 4, 2);
    }

    private static List<GameObject> Panels(PlayFixture f) => f.h.host.FindAll(o => o.GetComponent<NewAchievement>() != null);

    [Fact]
    public void A_combo_of_3_is_new_once_per_difficulty()
    {
        using var f = new PlayFixture(Difficulty.Normal);
        // a combo of 2 is no achievement
        f.PutOnBoard((0, 3, 5), (1, 3, 4), (2, 0, 4), (2, 1, 5));
        // The 3 at (2, 3) ends row 3 as 5 + 4 + 3 and column 2 as 4 + 5 + 3, two lines for 12 x 2
        // x 2 = 48 points.
        f.SetSlot(0, 0, 3);
        f.Drop(0, 2, 3);
        Assert.Equal(48, f.Controller.scoreTotal);
        Assert.Empty(Panels(f));

        ComboOfThree(f);
        // Three lines at once add 12 x 3 x 3 = 108.
        Assert.Equal(48 + 108, f.Controller.scoreTotal);
        var panel = Assert.Single(Panels(f)).GetComponent<NewAchievement>().NotNull();
        var badges = panel.badges.Select(b => b.transform.GetChild(0).gameObject.GetComponent<AchievementBadge>().NotNull()).ToList();
        Assert.Equal(Enumerable.Range(3, 10), badges.Select(b => b.value));
        f.h.StepSeconds(0.2f);
        Assert.True(badges[0].animating);
        // Badge 0 stands for the combo of 3 just earned, so the other nine must stay still.
        Assert.All(badges.Skip(1), b => Assert.False(b.animating));
        Assert.Equal(new List<int> { 3 }, LoginManager.instance.NotNull().localUser.achievements[Difficulty.Normal]);

        panel.DismissPanel();
        f.h.StepSeconds(0.6f);
        Assert.Empty(Panels(f));
        // The same combo still scores its 108 points but opens no second panel, because 3 is
        // already in the Normal list.
        ComboOfThree(f);
        Assert.Equal(48 + 108 + 108, f.Controller.scoreTotal);
        Assert.Empty(Panels(f));

        f.LoadClassic(Difficulty.Hard);
        ComboOfThree(f);
        Assert.Single(Panels(f));
        var user = LoginManager.instance.GetLocalUser();
        Assert.Equal(new List<int> { 3 }, user.achievements[Difficulty.Hard]);
        Assert.Equal(new List<int> { 3 }, user.achievements[Difficulty.Normal]);
        f.AssertNoErrors();
    }

    [Fact]
    public void A_new_badge_keeps_the_day_it_was_earned_and_the_panel_explains_each_badge()
    {
        using var f = new PlayFixture(Difficulty.Normal);
        var earned = new DateTime(2025, 3, 3, 12, 0, 0, DateTimeKind.Utc);
        // The clock is fixed before the drop, since the day is recorded when the combo is earned.
        Zumbix.Game.Shell.GameContext.current.utcNow = () => earned;
        ComboOfThree(f);
        var user = LoginManager.instance.NotNull().GetLocalUser();
        Assert.Equal(new DateTimeOffset(earned), user.AchievedOn(Difficulty.Normal, 3));
        Assert.Null(user.AchievedOn(Difficulty.Normal, 4));

        var panel = Zumbix.Game.Social.AchievementTemplates.MyAchievements().Instantiate(GameObject.FindWithTag("Canvas").NotNull().transform)
            .GetComponent<MyAchievementsPanel>().NotNull();
        f.h.StepSeconds(0.7f);
        // the newest earned badge is explained first
        Assert.Equal(0, panel.selected);
        Assert.Equal("achievementEarnedOn", KeyOf(panel.detailStatus));
        Assert.Contains("2025", panel.detailStatus.NotNull().text);
        Assert.Contains("3", panel.detailTitle.NotNull().text);

        // Badges start at a combo of 3, so index 4 is the combo of 7, which this user has not
        // made.
        f.h.ClickWorld(Centre(panel.badges[4]));
        Assert.Equal(4, panel.selected);
        Assert.Equal("achievementNotYet", KeyOf(panel.detailStatus));
        Assert.Contains("7", panel.detailHow.NotNull().text);
        Assert.Equal(new[] { 4 }, Enumerable.Range(0, 10).Where(i => panel.selectionMarks[i].activeSelf));
        f.AssertNoErrors();
    }

    private static System.Numerics.Vector2 Centre(GameObject o) => new(o.transform.position.X, o.transform.position.Y);

    /// <summary>
    /// Compares the text's key rather than its wording, and gives null when the label carries no
    /// TextKey.
    /// </summary>
    private static string? KeyOf(Label? l) => l.NotNull().gameObject.GetComponent<Zumbix.Game.Shell.TextKey>()?.key;
}
