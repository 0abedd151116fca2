using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>
/// Stacks a window's rows down from its top edge and sizes the window to the rows shown: a hidden
/// row takes no room, so a panel's states never leave empty bands.
/// </summary>
public sealed class ColumnLayout : Component
{
    public Transform? window;
    /// <summary>Room above the first row and below the last.</summary>
    public float padding = 28;
    private readonly List<(Transform row, float height, float gap)> rows = new();

    /// <summary>The window's height for the rows shown at the last layout.</summary>
    public float height { get; private set; }

    /// <summary>Adds a row below the others; gap is the room above it (none above the first row shown).</summary>
    public void Add(Component row, float rowHeight, float gap = 14) => Add(row.transform, rowHeight, gap);

    public void Add(GameObject row, float rowHeight, float gap = 14) => Add(row.transform, rowHeight, gap);

    public void Add(Transform row, float rowHeight, float gap = 14)
    {
        // a group node has no size of its own: it takes its row's
        if (row.size.Y == 0) row.size = row.size with { Y = rowHeight };
        rows.Add((row, rowHeight, gap));
    }

    protected override void OnEnable() => Layout();

    // after every Update, so a row a panel showed or hid this frame is in place before drawing
    protected override void LateUpdate() => Layout();

    public void Layout()
    {
        var total = 2 * padding;
        var first = true;
        foreach (var (row, h, gap) in rows)
        {
            if (!row.gameObject.activeSelf) continue;
            total += h + (first ? 0 : gap);
            first = false;
        }
        height = total;
        var w = window ?? transform;
        if (w.size.Y != total) w.size = w.size with { Y = total };
        var y = total / 2 - padding;
        first = true;
        foreach (var (row, h, gap) in rows)
        {
            if (!row.gameObject.activeSelf) continue;
            if (!first) y -= gap;
            first = false;
            var p = row.localPosition;
            var centre = y - h / 2;
            if (p.Y != centre) row.localPosition = p with { Y = centre };
            y -= h;
        }
    }

    /// <summary>A group of rows stacked the same way inside one row of a column; returns the group's height.</summary>
    public static float Stack(Transform group, params (Transform item, float height, float gap)[] items)
    {
        var total = 0f;
        for (var i = 0; i < items.Length; i++) total += items[i].height + (i == 0 ? 0 : items[i].gap);
        var y = total / 2;
        for (var i = 0; i < items.Length; i++)
        {
            if (i > 0) y -= items[i].gap;
            var t = items[i].item;
            t.localPosition = t.localPosition with { Y = y - items[i].height / 2 };
            y -= items[i].height;
        }
        group.size = group.size with { Y = total };
        return total;
    }

    /// <summary>An empty node under the window to hold a group of rows.</summary>
    public static GameObject Group(Transform window, string name, float width = 580) => Ui.Node(name, window, Vector3.Zero, new Vector2(width, 0));
}
