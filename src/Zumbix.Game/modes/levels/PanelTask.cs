using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>
/// A level's tasks in a row of items: on the intro (the targets), in play (what is left) and on the
/// completion panel (counted one by one, met or failed). Its backing shows only while a task is shown.
/// </summary>
public sealed class PanelTask : Component
{
    public TaskLocation taskLocation;
    public Dictionary<TaskItem, TaskScript>? taskItems;
    /// <summary>Seconds between two task counts on the completion panel.</summary>
    public float timeBetweenCompletion = 0.5f;
    public GameObject? background;
    /// <summary>The items in task order (Blue, Orange, Purple, Combo2 .. Combo5); the builder fills it.</summary>
    public List<TaskScript> items = new();
    /// <summary>Lays the shown items out in a row; set by the builder.</summary>
    public Action<PanelTask>? arrange;

    protected override void Awake() => EnsureItems();

    private Dictionary<TaskItem, TaskScript> EnsureItems()
    {
        if (taskItems != null) return taskItems;
        taskItems = new Dictionary<TaskItem, TaskScript>();
        foreach (var item in items)
        {
            taskItems[item.taskItem] = item;
            item.gameObject.SetActive(false);
        }
        return taskItems;
    }

    public void SetItem(TaskItem taskItem, int target)
    {
        if (!EnsureItems().TryGetValue(taskItem, out var item)) return;
        item.gameObject.SetActive(true);
        item.SetTask(target, taskLocation);
    }

    public void UpdateItem(TaskItem taskItem, int current)
    {
        if (EnsureItems().TryGetValue(taskItem, out var item)) item.UpdateTask(current);
    }

    public void CollectItem(TaskItem taskItem, int current)
    {
        if (!EnsureItems().TryGetValue(taskItem, out var item)) return;
        item.DoPunch();
        item.UpdateTask(current);
        SFXController.instance?.PlaySoundFX(SoundSFX.TaskItemCollected);
    }

    public void Reset()
    {
        foreach (var item in EnsureItems().Values) item.gameObject.SetActive(false);
        ShowBackground();
    }

    public void SetTaskPanelntro(Level level) => SetGameTasks(level);

    public void SetGameTasks(Level level)
    {
        Reset();
        foreach (var (item, target) in level.Tasks()) SetItem(item, target);
        ShowBackground();
    }

    public void SetSavedGameTasks(Level level, LevelSaveGame saved)
    {
        SetGameTasks(level);
        foreach (var (item, _) in level.Tasks())
            UpdateItem(item, saved.itemCollected != null && saved.itemCollected.TryGetValue(item, out var n) ? n : 0);
    }

    /// <summary>Shows the tasks, then each one's count in turn (real time); returns how long the counting takes.</summary>
    public float SetTaskPanelCompleted(Level level, IReadOnlyDictionary<TaskItem, int> collected)
    {
        Reset();
        var tasks = level.Tasks();
        for (var k = 0; k < tasks.Count; k++)
        {
            var (item, target) = tasks[k];
            SetItem(item, target);
            var count = collected.TryGetValue(item, out var n) ? n : 0;
            StartCoroutine(CountLater(item, count, (k + 1) * timeBetweenCompletion));
        }
        ShowBackground();
        return timeBetweenCompletion * tasks.Count;
    }

    private System.Collections.IEnumerator CountLater(TaskItem item, int count, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        UpdateItem(item, count);
    }

    /// <summary>The item of one task; null when the panel has none.</summary>
    public TaskScript? Item(TaskItem item) => EnsureItems().TryGetValue(item, out var s) ? s : null;

    private void ShowBackground()
    {
        var any = false;
        foreach (var item in EnsureItems().Values) any |= item.gameObject.activeSelf;
        if (background != null) background.SetActive(any);
        arrange?.Invoke(this);
    }
}
