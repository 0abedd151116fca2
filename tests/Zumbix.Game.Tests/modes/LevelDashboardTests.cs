/*
 * Runs the level scene headless and checks how its two rings react to new values. The score ring
 * is given a target and then a score, with 1.2 seconds stepped after each so that the animation
 * can finish before the stars and label are read. The moves ring is checked for its colour, which
 * follows the moves used and not the moves added.
 */
using Zumbix.Game.Tests.Scenes;

namespace Zumbix.Game.Tests.Modes;

/// <summary>The level dashboard's rings: the stars the score lights, and the moves ring's warning colour.</summary>
public sealed class LevelDashboardTests
{
    // a target of 350 has its stars at 350, 420 and 525
    [Theory]
    [InlineData(349, 0)]
    [InlineData(350, 1)]
    [InlineData(419, 1)]
    [InlineData(420, 2)]
    [InlineData(524, 2)]
    [InlineData(525, 3)]
    [InlineData(2000, 3)]
    public void The_score_ring_lights_each_star_its_score_reaches(int score, int lit)
    {
        using var g = new LevelFixture();
        var circle = g.Dashboard.scoreCircle.NotNull();
        circle.SetUp(350, 0);
        g.h.StepSeconds(1.2f);
        circle.SetScore(score);
        g.h.StepSeconds(1.2f);
        Assert.Equal(lit, circle.scoreStars.Count(s => s.achieved));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), circle.scoreLabel.NotNull().text);
        // a lower score later changes nothing
        circle.SetScore(score - 1);
        g.h.StepSeconds(1.2f);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), circle.scoreLabel.NotNull().text);
    }

    /// <summary>
    /// With 10 moves, dropping to 3 turns the ring critical.
    /// </summary>
    [Fact]
    public void Extra_moves_leave_a_critical_ring_critical_until_the_next_move_is_used()
    {
        using var g = new LevelFixture();
        var moves = g.Dashboard.movesCircle.NotNull();
        moves.SetUp(10);
        var normal = moves.ring.NotNull().color;
        moves.SetMove(3);
        Assert.Equal(moves.criticalColor, moves.ring.NotNull().color);
        // AddMove takes the new total, not the increase: after 3 moves, passing 5 shows "5" and
        // fills 5 / 10 = 0.5. It leaves the colour alone.
        moves.AddMove(5);
        g.h.StepSeconds(1.2f);
        Assert.Equal(moves.criticalColor, moves.ring.NotNull().color);
        Assert.Equal("5", moves.label.NotNull().text);
        Assert.Equal(0.5f, moves.ring.NotNull().fillAmount, 3);
        // Only this SetMove chooses the colour again, and 4 of 10 is above the critical range.
        moves.SetMove(4);
        Assert.Equal(normal, moves.ring.NotNull().color);
    }
}
