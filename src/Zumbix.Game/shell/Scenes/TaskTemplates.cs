/*
 * Builds a level's task panel and lays out its row. Panel returns a template that, each time it
 * runs, creates a backing and one item per entry of the order table, then hands the items and the
 * Arrange callback to a PanelTask. Arrange places only the active items, so it has to run again
 * whenever an item is shown or hidden. Item builds the visuals of one task and passes them to the
 * TaskScript that it returns.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>The task panel of a level: one item per task kind, in a row that centres the shown ones.</summary>
public static class TaskTemplates
{
    public const float itemWidth = 96;
    /// <summary>
    /// Sets which kinds get an item and, since Arrange walks the items in this sequence, their
    /// left-to-right order.
    /// </summary>
    private static readonly TaskItem[] order =
        { TaskItem.Blue, TaskItem.Orange, TaskItem.Purple, TaskItem.Combo2, TaskItem.Combo3, TaskItem.Combo4, TaskItem.Combo5 };

    /// <summary>The scene name a flight to this task's item aims at ("TaskItemBlue", "TaskItemCombo3").</summary>
    public static string ItemName(TaskItem item) => item switch
    {
        TaskItem.Blue => "TaskItemBlue",
        TaskItem.Orange => "TaskItemOrange",
        TaskItem.Purple => "TaskItemPurple",
        _ => "TaskItemCombo" + TaskScript.ComboSize(item).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>A task panel at a location, <paramref name="width"/> units wide and 120 high; its backing shows only with a task.</summary>
    public static Template Panel(TaskLocation location, float width = 560, bool moreIsBetter = true) => new("PanelTask", parent =>
    {
        var go = Ui.Node("PanelTask", parent, Vector3.Zero, new Vector2(width, 120));
        var back = Ui.Box(go.transform, "Background", Vector3.Zero, new Vector2(width, 120), Theme.panelLight.WithAlpha(0.7f), 22);
        back.raycastTarget = false;
        var panel = new PanelTask { taskLocation = location, background = back.gameObject };
        // Every kind gets an item up front; which of them show is decided later by switching their
        // objects on or off.
        foreach (var item in order) panel.items.Add(Item(go.transform, item, location, moreIsBetter));
        panel.arrange = Arrange;
        go.AddComponent(panel);
        return go;
    });

    // the shown items side by side, centred, closer together when many share the row
    private static void Arrange(PanelTask panel)
    {
        var shown = 0;
        foreach (var i in panel.items) if (i.gameObject.activeSelf) shown++;
        if (shown == 0) return;
        var room = panel.transform.size.X - 20;
        // Full spacing is 104 units. A 560-wide panel has 540 to share, so five items keep 104,
        // while seven get about 77 each.
        var step = Math.Min(itemWidth + 8, room / shown);
        // Centre of the leftmost item: three items at full spacing start at -104 and land on -104,
        // 0 and 104.
        var x = -step * (shown - 1) / 2;
        foreach (var i in panel.items)
        {
            if (!i.gameObject.activeSelf) continue;
            i.transform.localPosition = new Vector3(x, 0, 0);
            // Shrinks by the same ratio as the spacing, so neighbours never overlap: at a step of
            // 77 the scale is about 0.74 and a 96-wide item takes about 71. It returns to 1 when
            // fewer items show.
            var s = Math.Min(1f, step / (itemWidth + 8));
            i.transform.localScale = new Vector3(s, s, 1);
            x += step;
        }
    }

    private static TaskScript Item(Transform parent, TaskItem item, TaskLocation location, bool moreIsBetter)
    {
        var go = Ui.Node(ItemName(item), parent, Vector3.Zero, new Vector2(itemWidth, 110));
        // Stays null for colour tasks, which have an icon instead of a captioned badge.
        Label? caption = null;
        Color particles;
        if (TaskScript.IsCombo(item))
        {
            var badge = Ui.Box(go.transform, "Badge", new Vector3(0, 14, 0), new Vector2(58, 58), ComboView.ColorFor(TaskScript.ComboSize(item)), 29, ImageShape.Circle);
            badge.raycastTarget = false;
            caption = Ui.Text(badge.transform, "Caption", "", Vector3.Zero, new Vector2(56, 40), 26, PieceArt.ink);
            particles = ComboView.ColorFor(TaskScript.ComboSize(item));
        }
        else
        {
            // Any non-combo kind other than Blue and Orange falls through to purple, so a new
            // colour needs a case here and in ItemName, as well as a place in the order table.
            var color = item switch { TaskItem.Blue => PieceColor.Blue, TaskItem.Orange => PieceColor.Orange, _ => PieceColor.Purple };
            var icon = Ui.Node("Icon", go.transform, new Vector3(0, 14, 0), new Vector2(58, 58));
            var img = icon.AddComponent<Image>();
            img.sprite = PieceArt.For(color);
            img.raycastTarget = false;
            particles = PieceArt.ColorOf(color);
        }
        var quantity = Ui.Text(go.transform, "Quantity", "", new Vector3(0, -36, 0), new Vector2(itemWidth, 32), 26, Theme.text);
        var ok = Ui.Box(go.transform, "Ok", new Vector3(26, 36, 0), new Vector2(30, 30), Theme.good, 15, ImageShape.Circle);
        ok.raycastTarget = false;
        Ui.Text(ok.transform, "Mark", "✓", Vector3.Zero, new Vector2(28, 26), 20, Color.white);
        var fail = Ui.Box(go.transform, "Fail", new Vector3(26, 36, 0), new Vector2(30, 30), Theme.danger, 15, ImageShape.Circle);
        fail.raycastTarget = false;
        Ui.Text(fail.transform, "Mark", "✕", Vector3.Zero, new Vector2(28, 26), 20, Color.white);
        // Both marks occupy the same corner and start hidden; the script receives their objects to
        // switch.
        ok.gameObject.SetActive(false);
        fail.gameObject.SetActive(false);
        var script = new TaskScript
        {
            taskItem = item, taskLocation = location, moreIsBetter = moreIsBetter, okMark = ok.gameObject, failMark = fail.gameObject,
            quantity = quantity, caption = caption, particleColor = particles,
        };
        go.AddComponent(script);
        return script;
    }
}
