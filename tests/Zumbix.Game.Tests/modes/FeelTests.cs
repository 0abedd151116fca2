/*
 * Steps a headless engine frame by frame and watches what the player would see and hear after a
 * score or a clear. The first tests wire up a bare score panel or dashboard and sample it each
 * frame, since the end state alone would not show whether a number counted or jumped. The last
 * test plays real drops on a full play scene, using one board layout per kind of clear. It samples
 * the running cascade and compares the audio log from before and after the drop.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Tests.Scenes;

namespace Zumbix.Game.Tests.Modes;

/// <summary>What a clear, a cascade, a combo and a new best show and sound like.</summary>
public sealed class FeelTests
{
    /// <summary>
    /// The host is a field initialiser, so it exists before the constructor body creates the first
    /// GameObject. Disposing the panel disposes the host.
    /// </summary>
    private sealed class Panel : IDisposable
    {
        public readonly HeadlessHost h = new();
        public readonly ScorePanel panel;
        public readonly Label gain;
        public Panel(int start)
        {
            var go = new GameObject("Score");
            var value = new GameObject("Value", go.transform).AddComponent<Label>();
            gain = new GameObject("Next", go.transform).AddComponent<Label>();
            panel = go.AddComponent<ScorePanel>();
            panel.score1 = value;
            panel.score2 = gain;
            // Init comes after both labels are assigned, and gives the panel the score that later
            // gains are counted from.
            panel.Init(start);
        }
        public void Dispose() => h.Dispose();
    }

    /// <summary>
    /// Records the displayed number for 60 frames. Sorting the list and finding it unchanged proves
    /// that the number did not fall, and more than five distinct values prove that it counted. The
    /// gain label shows 148 - 100 = 48.
    /// </summary>
    [Fact]
    public void The_score_counts_up_through_the_numbers_between_and_lands_on_the_new_score()
    {
        using var p = new Panel(100);
        p.panel.UpdateValue(148);
        var seen = new List<int>();
        for (var i = 0; i < 60; i++) { p.h.Step(); seen.Add(p.panel.displayValue); }
        Assert.Equal(148, seen[^1]);
        Assert.Equal(148, int.Parse(p.panel.score1.NotNull().text, System.Globalization.CultureInfo.CurrentCulture));
        Assert.True(seen.Distinct().Count() > 5, "it should count, not jump: " + string.Join(",", seen.Distinct()));
        Assert.Equal(seen.Order(), seen); // never down
        Assert.Equal("+48", p.gain.text);
        Assert.False(p.gain.enabled); // the gain has floated away
    }

    /// <summary>
    /// After ten frames the label is somewhere between 0 and 400. The new count must start from
    /// there, not from 400 or 0, while the gain is measured from the old target: 500 - 400 = 100.
    /// </summary>
    [Fact]
    public void A_second_score_mid_count_counts_on_from_where_the_label_is()
    {
        using var p = new Panel(0);
        p.panel.UpdateValue(400);
        p.h.Step(10);
        var mid = p.panel.displayValue;
        Assert.InRange(mid, 1, 399);
        p.panel.UpdateValue(500);
        p.panel.UpdateValue(450); // lower than where it is going: ignored
        var seen = new List<int>();
        for (var i = 0; i < 50; i++) { p.h.Step(); seen.Add(p.panel.displayValue); }
        Assert.True(seen[0] >= mid);
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(500, seen[^1]);
        Assert.Equal("+100", p.gain.text);
    }

    // GameController raises the best score whenever the score passes it
    [Theory]
    [InlineData(100, 0, "50 120 200", true)]
    [InlineData(0, 0, "50 120", false)]       // a first game has no best to beat
    [InlineData(100, 300, "120 200", false)]  // the cloud's higher best came late: that is the one to beat
    [InlineData(100, 300, "120 350 400", true)]
    public void The_best_score_flourishes_once_when_the_game_passes_the_best_it_began_with(int best, int cloudBest, string scores, bool flourish)
    {
        using var h = new HeadlessHost();
        var go = new GameObject("Dash");
        var dash = go.AddComponent<DashboardClassic>();
        var bestGo = new GameObject("Best", go.transform);
        dash.bestPanel = bestGo.AddComponent<ScorePanel>();
        dash.newBestLabel = new GameObject("NewBest", bestGo.transform).AddComponent<Label>();
        h.Step();
        dash.InitScore(ScoreType.Best, best);
        // A cloudBest of 0 means that no late value arrives. Otherwise the second InitScore moves
        // the mark to beat, so with 100 and then 300 a score of 120 does nothing and 350 sets off
        // the flourish.
        if (cloudBest > 0) dash.InitScore(ScoreType.Best, cloudBest);
        // Counts changes of flourished from false to true, so a second flourish would show only if
        // the flag had been reset. With a best of 100, 120 triggers it and 200 must not do so
        // again.
        var shows = 0;
        foreach (var s in scores.Split(' ').Select(int.Parse))
        {
            var before = dash.flourished;
            dash.UpdateScore(ScoreType.Best, s);
            if (dash.flourished && !before) shows++;
            h.Step();
        }
        Assert.Equal(flourish ? 1 : 0, shows);
        Assert.Equal(flourish, dash.newBestLabel.gameObject.activeSelf);
    }

    /// <summary>
    /// The slot's 3 goes to (2,2): 5 + 4 + 3 = 12 clears row 2, and the 6 + 6 left in column 0 then
    /// clears as a second step.
    /// </summary>
    private static void Cascade(PlayFixture f)
    {
        // column 0 totals 17; clearing row 2 removes its 5 and leaves exactly 12
        f.PutOnBoard((0, 2, 5), (1, 2, 4), (0, 4, 6), (0, 5, 6));
        f.SetSlot(0, 0, 3);
    }

    /// <summary>
    /// The drop lands on (2,3), where 4 + 5 + 3 makes 12 both across and down, so two lines go in a
    /// single step.
    /// </summary>
    private static void TwoAtOnce(PlayFixture f)
    {
        // the 3 makes row 3 and column 2 twelve in one go
        f.PutOnBoard((0, 3, 4), (1, 3, 5), (2, 0, 4), (2, 1, 5));
        f.SetSlot(0, 0, 3);
    }

    /// <summary>
    /// The plain case for comparison: one row of 5 + 4 + 3, with nothing left over to clear.
    /// </summary>
    private static void OneLine(PlayFixture f)
    {
        f.PutOnBoard((0, 2, 5), (1, 2, 4));
        f.SetSlot(0, 0, 3);
    }

    /// <summary>
    /// Sweeps are counted per step, not per line: two lines cleared at once play one LineSweep. The
    /// CascadeStep tone sounds only for steps after the first, hence 1 for the cascade and 0 for
    /// the others.
    /// </summary>
    [Theory]
    [InlineData("cascade", 48, 2, 1, 2)]
    [InlineData("twoAtOnce", 48, 1, 0, 1)]
    [InlineData("oneLine", 12, 1, 0, 1)]
    public void Clears_cascade_steps_and_the_score_each_show_and_sound(string setup, int score, int steps, int cascadeTones, int sweeps)
    {
        using var f = new PlayFixture();
        (setup switch { "cascade" => (Action<PlayFixture>)Cascade, "twoAtOnce" => TwoAtOnce, _ => OneLine })(f);
        var feel = f.Controller.GetComponent<CascadeFeel>().NotNull();
        var dash = f.Controller.dashboard.NotNull();
        var played = f.h.host.audio.PlayLog;
        // Remembers the log's length so that sounds played while the scene was set up are not
        // counted.
        var before = played.Count;
        var deepest = 0;
        var sawLine = false;
        // The drop is left unsettled so that the loop below can see each frame. The step number
        // and the SweepHead object are sampled along the way, as both may be gone once dragging is
        // allowed again.
        f.Drop(0, 2, 2 + (setup == "twoAtOnce" ? 1 : 0), settle: false);
        Assert.True(f.h.StepUntil(() =>
        {
            deepest = Math.Max(deepest, feel.step);
            sawLine |= GameObject.Find("SweepHead") != null;
            return f.Controller.dropState == DropState.CanDrag;
        }, 15));
        var sounds = played.Skip(before).ToList();
        Assert.Equal(steps, deepest);
        Assert.Equal(cascadeTones, sounds.Count(s => s == "CascadeStep"));
        Assert.Equal(sweeps, sounds.Count(s => s == "LineSweep"));
        Assert.True(sawLine);
        // the score is booked when the drop has settled, and the label then counts up to it
        Assert.Equal(score, f.Controller.scoreTotal);
        Assert.True(dash.scorePanel.NotNull().displayValue < score);
        f.h.StepSeconds(1);
        Assert.Equal(score, dash.scorePanel.displayValue);
        // Reads the live log again, because the earlier list was copied before the extra second in
        // which the label counted up.
        Assert.Contains("Score", played.Skip(before));
    }
}
