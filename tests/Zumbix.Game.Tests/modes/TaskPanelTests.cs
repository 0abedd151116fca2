/*
 * Runs the task panel and the level legend in a headless 720 by 1280 host and reads the resulting
 * labels, marks and active flags. A panel is first given its targets and then the collected
 * counts; the completion panel does both from one call and reveals the counts as time is stepped.
 * The test classes hold a host per test and dispose it afterwards, so objects made in one test do
 * not reach the next.
 */
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Modes;

/// <summary>What a task item shows where it stands, and the completion panel's counting in turn.</summary>
public sealed class TaskPanelTests : IDisposable
{
    private readonly HeadlessHost h = new(720, 1280);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The template is instantiated under a canvas object made for this call, so tests get separate
    /// panels and can change their settings freely.
    /// </summary>
    private PanelTask Panel(TaskLocation at, bool moreIsBetter = true) =>
        TaskTemplates.Panel(at, moreIsBetter: moreIsBetter).Instantiate(new GameObject("Canvas").transform).GetComponent<PanelTask>()!;

    /// <summary>
    /// With target 3 and 5 collected, the intro still shows the target 3, the game panel shows the
    /// excess +2, and with moreIsBetter off that excess is blank. With 1 collected, 3 - 1 = 2 are
    /// left; only the completion panel turns that into a fail mark, since elsewhere the game is
    /// still running.
    /// </summary>
    public static TheoryData<TaskLocation, int, int, bool, string, bool, bool> Shown => new()
    {
        // where, target, collected, moreIsBetter -> quantity, ok, fail
        { TaskLocation.IntroPanel, 3, 0, true, "3", false, false },
        { TaskLocation.IntroPanel, 3, 5, true, "3", true, false },
        { TaskLocation.GamePanel, 3, 1, true, "2", false, false },
        { TaskLocation.GamePanel, 3, 5, true, "+2", true, false },
        { TaskLocation.GamePanel, 3, 5, false, "", true, false },
        { TaskLocation.GamePanel, 3, 3, true, "", true, false },
        { TaskLocation.CompletionPanel, 3, 1, true, "2", false, true },
        { TaskLocation.CompletionPanel, 0, 0, true, "", true, false },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void A_task_item_shows_what_is_left_the_target_or_the_excess(TaskLocation at, int target, int collected, bool more, string quantity, bool ok, bool fail)
    {
        var panel = Panel(at, more);
        // The target goes in first, because what UpdateItem shows is worked out against it.
        panel.SetItem(TaskItem.Blue, target);
        panel.UpdateItem(TaskItem.Blue, collected);
        var item = panel.Item(TaskItem.Blue)!;
        Assert.Equal(quantity, item.quantity!.text);
        Assert.Equal(ok, item.okMark!.activeSelf);
        Assert.Equal(fail, item.failMark!.activeSelf);
    }

    [Fact]
    public void A_level_shows_its_tasks_in_order_and_the_backing_only_with_one()
    {
        var panel = Panel(TaskLocation.GamePanel);
        panel.SetGameTasks(new Level { levelNumber = 1 });
        Assert.False(panel.background!.activeSelf);
        var sample = LevelGameHolder.SampleLevel();
        panel.SetGameTasks(sample);
        Assert.True(panel.background.activeSelf);
        var shown = panel.items.Where(i => i.gameObject.activeSelf).ToList();
        Assert.Equal([TaskItem.Blue, TaskItem.Orange, TaskItem.Purple, TaskItem.Combo2, TaskItem.Combo3], shown.Select(i => i.taskItem));
        Assert.Equal("3x", panel.Item(TaskItem.Combo3)!.caption!.text);
        // Pairs each shown item with its right-hand neighbour, so items that overlap or run
        // backwards fail even if the list order is right.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.First.transform.localPosition.X < p.Second.transform.localPosition.X));
        Assert.Equal("TaskItemCombo3", panel.Item(TaskItem.Combo3)!.gameObject.name);
    }

    [Fact]
    public void The_completion_panel_counts_each_task_in_turn()
    {
        var panel = Panel(TaskLocation.CompletionPanel);
        panel.timeBetweenCompletion = 0.5f;
        // Three tasks at 0.5 s each give the 1.5 s that SetTaskPanelCompleted returns. Combo2 has
        // no entry in the collected counts, which must read as zero.
        var level = new Level { levelNumber = 2, blues = [new Prefilled(), new Prefilled()], combo2 = 1, combo4 = 2 };
        var collected = new Dictionary<TaskItem, int> { [TaskItem.Blue] = 2, [TaskItem.Combo4] = 1 };
        Assert.Equal(1.5f, panel.SetTaskPanelCompleted(level, collected));
        string Shows(TaskItem i) => panel.Item(i)!.quantity!.text;
        h.StepSeconds(0.55f);
        // Only Blue has been counted by now: 2 wanted, 2 collected, nothing left. The other two
        // still show their targets.
        Assert.Equal(("", "1", "2"), (Shows(TaskItem.Blue), Shows(TaskItem.Combo2), Shows(TaskItem.Combo4)));
        h.StepSeconds(1.0f);
        Assert.Equal(("", "1", "1"), (Shows(TaskItem.Blue), Shows(TaskItem.Combo2), Shows(TaskItem.Combo4)));
        // Combo2 reads 1 both before and after its count, so the fail mark is what proves that it
        // was counted.
        Assert.True(panel.Item(TaskItem.Combo2)!.failMark!.activeSelf);
        Assert.True(panel.Item(TaskItem.Blue)!.okMark!.activeSelf);
    }
}

/// <summary>The intro's legend shows the kinds a level uses; its magic piece is a real piece made magic by its holder.</summary>
public sealed class LegendTests : IDisposable
{
    private readonly HeadlessHost h = new(720, 1280);

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_level_dealing_magic_shows_a_magic_piece_and_one_without_does_not()
    {
        var legend = new GameObject("Legend").AddComponent<LevelLegend>();
        // No ratio is set for plain numbers, yet Number is expected first in the list, ahead of
        // the two special kinds.
        legend.Show(new Level { levelNumber = 3, magicRatio = 0.1f, bombRatio = 0.1f });
        h.Step();
        var piece = legend.transform.Find("LegendMagic")?.gameObject.GetComponentInChildren<GamePiece>();
        Assert.Equal(PieceColor.Magic12, piece.NotNull().pieceColor);
        Assert.Equal([LevelLegend.Kind.Number, LevelLegend.Kind.Bomb, LevelLegend.Kind.Magic], legend.shown);
        // The same legend is shown again, so the magic piece of the previous level has to be
        // removed, not merely left out.
        legend.Show(new Level { levelNumber = 4 });
        h.Step();
        Assert.Null(legend.transform.Find("LegendMagic"));
    }
}
