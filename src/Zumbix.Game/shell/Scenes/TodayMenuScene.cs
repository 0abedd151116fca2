using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Social;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>
/// The daily puzzle calendar: the month and its arrows over a week grid in portrait; on the landscape
/// canvas the month and arrows on the left and the grid on the right.
/// </summary>
public static class TodayMenuScene
{
    public const string Name = "TodayMenu";
    private const float LandscapeGridX = 150;

    public static void Build(Scene scene)
    {
        var canvas = SceneKit.Canvas();
        var ct = canvas.transform;
        LevelMenuScene.Header(ct, "today");
        // the week header takes the top of the landscape grid, so the title joins the month on the left
        Placement.Add((ct.Find("Title") ?? throw new InvalidOperationException("the header has no title")).gameObject, new Vector3(-450, 230, 0), new Vector2(320, 70));

        var month = Ui.Landscape(Ui.Text(ct, "Month", "", new Vector3(0, 440, 0), new Vector2(400, 70), Theme.headingSize, Theme.accent),
            new Vector3(-450, 120, 0), new Vector2(300, 70));
        var (prev, next, _) = LevelMenuScene.PagingControls(ct, new Vector3(0, 440, 0), new Vector3(-450, 10, 0));
        // in landscape the arrows sit under the month, close together
        Placement.Add(prev.gameObject, new Vector3(-520, 10, 0));
        Placement.Add(next.gameObject, new Vector3(-380, 10, 0));

        var week = Ui.Node("Weekdays", ct, new Vector3(0, 350, 0), new Vector2(700, 50));
        Placement.Add(week, new Vector3(LandscapeGridX, 268, 0), new Vector2(800, 44));
        var weekdays = week.AddComponent<WeekdayHeader>();
        for (var c = 0; c < 7; c++)
        {
            var l = Ui.Text(week.transform, "Weekday" + c, "", new Vector3(MonthGrid.At(c, 0, false).X, 0, 0), new Vector2(90, 44), 22, Theme.textDim);
            Placement.Add(l.gameObject, new Vector3(MonthGrid.At(c, 0, true).X, 0, 0), new Vector2(108, 40));
            weekdays.labels.Add(l);
        }

        var calGo = Ui.Node("TodaySelection", ct, new Vector3(0, 50, 0), new Vector2(700, 580));
        Placement.Add(calGo, new Vector3(LandscapeGridX, -22, 0), new Vector2(820, 500));
        var area = calGo.AddComponent<Image>();
        area.color = Color.clear;
        calGo.AddComponent<RectMask>();
        var pagesGo = Ui.Node("Months", calGo.transform, Vector3.Zero, new Vector2(700, 580));
        var pager = calGo.AddComponent(new MultiplePanelController { moveAmount = LevelMenuScene.PageDistance, previousButton = prev, nextButton = next });
        calGo.AddComponent(new PagerInput { pager = pager });
        calGo.AddComponent(new TodaySelection
        {
            monthTemplate = MonthTemplate(), dayTemplate = DayTemplate(), introTemplate = LevelIntroTemplates.Intro(),
            monthsHolder = pagesGo.transform, monthLabel = month, pager = pager,
        });
    }

    // a page, its grid, and the grid's day container (the first child of the first child)
    private static Template MonthTemplate() => new("MonthPage", parent =>
    {
        var page = Ui.Node("Month", parent, Vector3.Zero, new Vector2(700, 580));
        var grid = Ui.Node("Grid", page.transform, Vector3.Zero, new Vector2(700, 580));
        var days = Ui.Node("Days", grid.transform, new Vector3(0, 235, 0), new Vector2(700, 580));
        Placement.Add(days, new Vector3(0, 205, 0));
        days.AddComponent<DayMirror>();
        return page;
    });

    private static Template DayTemplate() => new("DayButton", parent =>
    {
        var size = MonthGrid.CellSize(false);
        var img = Ui.Box(parent, "Day", Vector3.Zero, size, Theme.panelLight, 18);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var label = Ui.Text(img.transform, "Number", "", Vector3.Zero, new Vector2(70, 50), 34, Theme.text);
        var ring = Ui.Box(img.transform, "Today", Vector3.Zero, size + new Vector2(8, 8), Color.clear, 22);
        ring.outlineColor = Theme.text;
        ring.outlineThickness = 4;
        ring.raycastTarget = false;
        ring.gameObject.SetActive(false);
        img.gameObject.AddComponent(new DayButton { dayLabel = label, button = b, background = img, todayLook = ring.gameObject, todayColor = Theme.button });
        return img.gameObject;
    });
}

/// <summary>The weekday names over the grid, Monday first, in the current language.</summary>
public sealed class WeekdayHeader : Component
{
    public readonly List<Label> labels = new();
    private string? shown;

    protected override void Update()
    {
        var text = Texts.Get("weekdays");
        if (text == shown) return;
        shown = text;
        var names = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var rtl = RightToLeftDisplay.active;
        for (var i = 0; i < labels.Count; i++)
        {
            var n = i < names.Length ? names[i] : "";
            labels[rtl ? labels.Count - 1 - i : i].text = n;
        }
    }
}

/// <summary>Right to left, a week runs from the right: the day cells' columns are mirrored.</summary>
public sealed class DayMirror : Component
{
    private (bool rtl, CanvasOrientation shape, int cells)? applied;

    protected override void LateUpdate()
    {
        // the days arrive when the page first comes near the one shown
        var now = (RightToLeftDisplay.active, host.canvas.orientation, transform.childCount);
        if (applied == now) return;
        applied = now;
        var landscape = now.Item2 == CanvasOrientation.Landscape;
        foreach (var c in transform.Children)
        {
            var day = c.gameObject.GetComponent<DayButton>();
            if (day == null) continue;
            var col = now.Item1 ? 6 - day.column : day.column;
            c.localPosition = MonthGrid.At(col, day.row, landscape);
            MonthGrid.Size(c, landscape);
        }
    }
}
