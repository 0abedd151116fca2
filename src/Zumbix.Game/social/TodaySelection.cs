using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>
/// The daily puzzle calendar: a page per month from the first puzzle's month to today's, the past
/// days and today to be touched. The first visit in a run opens today's puzzle by itself.
/// </summary>
public sealed class TodaySelection : Component
{
    public static readonly DateTime firstDay = new(2018, 8, 10);

    public DateTime today;
    public readonly List<GameObject> months = new();
    public int monthCount;
    public int activeMonth;

    public Template? monthTemplate, dayTemplate, introTemplate;
    public Transform? monthsHolder;
    public Label? monthLabel;
    public MultiplePanelController? pager;

    /// <summary>Today on the game's clock, as a local date.</summary>
    public static DateTime Today() => GameContext.current.utcNow().ToLocalTime().Date;

    protected override void Start()
    {
        today = Today();
        SetMonths();
        var holder = TodayGameHolder.Ensure();
        if (holder.todayShown) return;
        holder.todayShown = true;
        DaySelected(today);
    }

    public void SetMonths()
    {
        monthCount = Helpers.MonthDiff(firstDay, today) + 1;
        Log.Info("monthCount is " + monthCount.ToString(CultureInfo.InvariantCulture));
        activeMonth = monthCount - 1;
        if (monthTemplate == null) return;
        for (var m = 0; m < monthCount; m++)
        {
            var page = monthTemplate.Instantiate(monthsHolder ?? transform);
            var month = MonthOf(m);
            page.name = "Month" + month.ToString("yyyyMM", CultureInfo.InvariantCulture);
            months.Add(page);
            filled.Add(false);
        }
        FillAround(activeMonth);
        pager?.SetPanels(months, activeMonth);
        ShowLabel();
    }

    // A page gets its days when it or a neighbour is shown: eight years of months are thousands of
    // cells, which would cost the opening (and the leaving) several frames for pages nobody looks at.
    private readonly List<bool> filled = new();

    /// <summary>Fills a month page and the pages beside it with their days, once.</summary>
    public void FillAround(int index)
    {
        for (var m = Math.Max(0, index - 1); m <= Math.Min(months.Count - 1, index + 1); m++)
        {
            if (filled[m]) continue;
            filled[m] = true;
            var page = months[m].transform;
            var container = page.childCount > 0 && page.GetChild(0).childCount > 0 ? page.GetChild(0).GetChild(0) : page;
            var month = MonthOf(m);
            SetMonth(month.Year, month.Month, container);
        }
    }

    public DateTime MonthOf(int index) => new DateTime(firstDay.Year, firstDay.Month, 1).AddMonths(index);

    public static string MonthText(DateTime month) =>
        month.Year.ToString(CultureInfo.InvariantCulture) + "." + month.Month.ToString("00", CultureInfo.InvariantCulture);

    public void SetMonth(int year, int month, Transform container)
    {
        if (dayTemplate == null) return;
        for (var d = 1; d <= DateTime.DaysInMonth(year, month); d++)
        {
            var cell = dayTemplate.Instantiate(container).GetComponent<DayButton>();
            cell?.SetButton(new DateTime(year, month, d), this);
        }
    }

    protected override void Update()
    {
        if (pager == null || pager.activePage == activeMonth) return;
        activeMonth = pager.activePage;
        FillAround(activeMonth);
        ShowLabel();
    }

    private void ShowLabel()
    {
        if (monthLabel != null) monthLabel.text = MonthText(MonthOf(activeMonth));
    }

    /// <summary>Opens a new intro for a day and fetches its puzzle.</summary>
    public void DaySelected(DateTime date)
    {
        var canvas = GameObject.FindWithTag("Canvas");
        if (canvas == null || introTemplate == null) return;
        var intro = introTemplate.Instantiate(canvas.transform).GetComponent<TodayIntro>();
        if (intro == null) return;
        intro.enabled = true;
        intro.GetTodayPuzzle(date);
    }

    protected override void OnDestroy()
    {
        foreach (var m in months) Tweens.Kill(m.transform);
    }
}

/// <summary>One day of the calendar: its number; past days and today open their puzzle.</summary>
public sealed class DayButton : Component
{
    public DateTime date;
    public TodaySelection? todaySelection;
    public Label? dayLabel;
    public Button? button;
    public Image? background;
    /// <summary>The "today" look: a ring and the accent colour.</summary>
    public GameObject? todayLook;
    public Color todayColor;

    public bool isToday { get; private set; }

    public void SetButton(DateTime date, TodaySelection calendar)
    {
        this.date = date.Date;
        todaySelection = calendar;
        gameObject.name = "Day" + date.Day.ToString(CultureInfo.InvariantCulture);
        if (dayLabel != null) dayLabel.text = date.Day.ToString(CultureInfo.InvariantCulture);
        var now = calendar.today == default ? TodaySelection.Today() : calendar.today;
        if (button != null) button.interactable = !(this.date > now || this.date < TodaySelection.firstDay);
        isToday = this.date == now;
        Place(this.date);
    }

    // Monday first; the week of the month's first day is row 0
    private void Place(DateTime d)
    {
        var first = new DateTime(d.Year, d.Month, 1);
        var offset = ((int)first.DayOfWeek + 6) % 7;
        var index = offset + d.Day - 1;
        column = index % 7;
        row = index / 7;
        MonthGrid.Put(transform, column, row);
    }

    public int column { get; private set; }
    public int row { get; private set; }

    protected override void Start()
    {
        if (button != null) button.onClick += Clicked;
        if (!isToday) return;
        todayLook?.SetActive(true);
        if (background != null) background.color = todayColor;
        if (button != null) button.interactable = true;
    }

    private void Clicked() => todaySelection?.DaySelected(date);

    protected override void OnDestroy()
    {
        if (button != null) button.onClick -= Clicked;
    }
}

/// <summary>The intro panel's fetcher of a day's puzzle.</summary>
public sealed class TodayIntro : Component
{
    public static readonly DateTime switchTime = CloudPaths.TodayPuzzleSwitchDate;

    public Level? level;
    public bool showLevel;
    public LevelIntro? intro;
    public DateTime date { get; private set; }

    protected override void Awake() => intro ??= GetComponent<LevelIntro>();

    /// <summary>The cloud path of a day's puzzle: the day value before the switch, year/month/day from it.</summary>
    public static string PathOf(DateTime date) => CloudPaths.TodayPuzzleDay(date);

    public void GetTodayPuzzle(DateTime day)
    {
        date = day.Date;
        LoadingViewItem.Request(true, this);
        intro?.Expect(Helpers.DayValue(date));
        var cloud = GameContext.current.cloud;
        if (cloud == null) { Failed("the cloud is not open"); return; }
        cloud.Database.GetReference(PathOf(date)).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Failed(t.Exception?.GetBaseException().Message ?? "cancelled");
                return;
            }
            if (t.Result is not { Exists: true } snapshot) level = new Level();
            else
            {
                var read = Level.TryRead(snapshot, out var why);
                if (read != null && read.levelNumber != Helpers.DayValue(date))
                    why = "its number is " + read.levelNumber.ToString(CultureInfo.InvariantCulture);
                if (read == null || why != null)
                {
                    intro?.Refuse("levelCannotOpen", why ?? "unreadable");
                    return;
                }
                level = read;
            }
            Log.Info("level " + level.levelNumber.ToString(CultureInfo.InvariantCulture));
            showLevel = true;
        });
    }

    private void Failed(string why)
    {
        Log.Info("An error occured getting day puzzle");
        intro?.Refuse("todayLoadFailed", why);
    }

    protected override void Update()
    {
        if (!showLevel) return;
        showLevel = false;
        LoadingViewItem.Request(false, this);
        // an empty day tells the player so rather than closing under their finger
        if (level == null || level.levelNumber == 0)
        {
            intro?.Refuse("noTodayPuzzle", "no puzzle for " + Helpers.DayValueStringSlash(date));
            level = null;
            return;
        }
        intro?.SetToday(level);
    }

    public void PlayTodayPuzzle()
    {
        if (level == null || level.levelNumber == 0) return;
        TodayGameHolder.Ensure().level = level;
        SceneManager.LoadScene("TodayScene");
    }
}

/// <summary>Where a day cell sits in its month's grid, for the canvas shape shown.</summary>
public static class MonthGrid
{
    public static float StepX(bool landscape) => landscape ? 112 : 96;
    public static float StepY(bool landscape) => landscape ? 82 : 92;
    public static System.Numerics.Vector2 CellSize(bool landscape) => landscape ? new(100, 72) : new(86, 82);

    public static System.Numerics.Vector3 At(int column, int row, bool landscape) =>
        new((column - 3) * StepX(landscape), -row * StepY(landscape), 0);

    public static void Put(Transform t, int column, int row)
    {
        // no Placement: the month's mirror places its cells for the shape and the reading direction
        var landscape = Ui.IsLandscape;
        // placed for the reading direction at once: a page filled while off screen is switched off
        t.localPosition = At(RightToLeftDisplay.active ? 6 - column : column, row, landscape);
        Size(t, landscape);
    }

    /// <summary>Gives a day cell, and the "today" ring around it, the cell size of a canvas shape.</summary>
    public static void Size(Transform t, bool landscape)
    {
        t.size = CellSize(landscape);
        if (t.Find("Today") is { } ring) ring.size = t.size + new System.Numerics.Vector2(8, 8);
    }
}
