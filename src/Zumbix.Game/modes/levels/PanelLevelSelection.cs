using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>
/// The adventure map: pages of twelve level buttons, built once the cloud has said how many levels
/// there are, opening on the page of the next level to play.
/// </summary>
public sealed class PanelLevelSelection : Component
{
    public const int ButtonsPerPage = 12;

    public PlayerData playerData = new();
    public int levelCount;
    public bool levelCountReceived, levelsShown;
    public readonly List<GameObject> pages = new();
    public int activePage;

    public Template? buttonTemplate, pageTemplate, introTemplate;
    public Transform? pagesParent;
    public PanelDot? panelDot;
    public MultiplePanelController? pager;
    /// <summary>Where a page slot (0 to 11) puts its button, portrait (false) or landscape (true).</summary>
    public Func<int, bool, System.Numerics.Vector3>? slotPosition;
    /// <summary>Shown instead of the pages when the level count cannot be had (with a retry).</summary>
    public GameObject? unavailable;

    private bool asking;

    /// <summary>Pages for a level count: the last level is count - 1, twelve to a page.</summary>
    public static int PageCount(int levelCount)
    {
        var levels = levelCount - 1;
        if (levels <= 0) return 0;
        return levels / ButtonsPerPage + (levels % ButtonsPerPage != 0 ? 1 : 0);
    }

    /// <summary>The page holding the level after the highest completed one.</summary>
    public static int PageOf(int highestLevelCompleted) => highestLevelCompleted / ButtonsPerPage;

    protected override void OnEnable()
    {
        if (!levelsShown) LoadingViewItem.Request(true, this);
    }

    protected override void Start()
    {
        playerData = PlayerDataFile.Read(GameContext.current.persistentDataPath, out var readable);
        if (!readable) Log.Info("Could not read playerData file");
        AskLevelCount();
    }

    /// <summary>Asks the cloud for the level count (again, after a failure).</summary>
    public void AskLevelCount()
    {
        if (asking || levelCountReceived) return;
        unavailable?.SetActive(false);
        LoadingViewItem.Request(true, this);
        var cloud = GameContext.current.cloud;
        if (cloud == null)
        {
            // a host that could not open its cloud may manage on a second try
            GameContext.current.RetryCloud?.Invoke();
            Unavailable("no cloud" + (GameContext.current.cloudError is { } e ? ": " + e : ""));
            return;
        }
        asking = true;
        cloud.Database.GetReference(CloudPaths.AdventureLevelCount).GetValueAsync().ThenOnFrame(this, t =>
        {
            asking = false;
            if (!t.IsCompletedSuccessfully)
            {
                Log.Info("An error occured getting level count");
                Unavailable(t.Exception?.GetBaseException().Message ?? "cancelled");
                return;
            }
            var text = t.Result?.Exists == true ? t.Result.ValueText : null;
            if (text == null) { Unavailable("no level count"); return; }
            // a count past the daily numbers would make the map claim puzzles as levels
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < 2 || n > Level.firstDayNumber)
            {
                Unavailable("level count " + text + " is not usable");
                return;
            }
            levelCount = n;
            levelCountReceived = true;
        });
    }

    private void Unavailable(string why)
    {
        Log.Warning("the level map cannot be shown: " + why);
        LoadingViewItem.Request(false, this);
        unavailable?.SetActive(true);
    }

    protected override void Update()
    {
        if (levelCountReceived && !levelsShown) ShowLevels();
    }

    private void ShowLevels()
    {
        levelsShown = true;
        LevelGameHolder.Ensure().totalLevelCount = levelCount;
        var pageCount = PageCount(levelCount);
        panelDot?.InitDots(pageCount);
        activePage = Math.Min(PageOf(playerData.highestLevelCompleted), pageCount - 1);
        var lastLevel = levelCount - 1;
        for (var p = 0; p < pageCount; p++)
        {
            var page = (pageTemplate ?? throw new InvalidOperationException("the map has no page template")).Instantiate(pagesParent ?? transform);
            page.name = "Page" + p.ToString(CultureInfo.InvariantCulture);
            pages.Add(page);
            for (var i = 0; i < ButtonsPerPage; i++)
            {
                var n = p * ButtonsPerPage + i + 1;
                if (n > lastLevel) break;
                var b = (buttonTemplate ?? throw new InvalidOperationException("the map has no button template")).Instantiate(page.transform);
                var button = b.GetComponent<LevelButton>() ?? throw new InvalidOperationException("the button template has no LevelButton");
                button.slot = i;
                if (slotPosition != null)
                {
                    b.transform.localPosition = slotPosition(i, false);
                    Placement.Add(b, slotPosition(i, true));
                }
                SetUp(button, n);
            }
        }
        pager?.SetPanels(pages, activePage);
        LoadingViewItem.Request(false, this);
        Log.Info("level map shows " + pageCount.ToString(CultureInfo.InvariantCulture) + " pages");
    }

    private void SetUp(LevelButton button, int n)
    {
        var h = playerData.highestLevelCompleted;
        button.SetButton(n, false, 0, this);
        if (n <= h + 1 && playerData.progress.TryGetValue(n, out var entry)) button.SetButton(n, true, entry.achievedStarCount, this);
        if (n == h + 1) button.SetButton(n, true, 0, this);
    }

    /// <summary>Opens the intro of a level over the map.</summary>
    public void LevelSelected(int levelNumber)
    {
        var canvas = GameObject.FindWithTag("Canvas");
        if (canvas == null || introTemplate == null) return;
        var intro = introTemplate.Instantiate(canvas.transform).GetComponent<LevelIntro>();
        intro?.SetPanel(levelNumber);
    }

    protected override void OnDestroy()
    {
        foreach (var page in pages) Tweens.Kill(page.transform);
    }
}

/// <summary>One level on the map: its number, a lock or its stars.</summary>
public sealed class LevelButton : Component
{
    public int number;
    /// <summary>Its place on the page (0 to 11), which sets where it sits in either canvas shape.</summary>
    public int slot;
    public PanelLevelSelection? map;
    public Button? button;
    public Image? background;
    public Label? numberLabel;
    public GameObject? lockPicture;
    public List<GameObject> starBackgrounds = new();
    public List<GameObject> stars = new();
    public Color unlockedColor, lockedColor;

    public bool unlocked { get; private set; }
    public int starCount { get; private set; }

    protected override void Awake()
    {
        if (button != null) button.onClick += LevelSelected;
    }

    public void SetButton(int number, bool unlocked, int achivedCount, PanelLevelSelection? buttonRef)
    {
        this.number = number;
        this.unlocked = unlocked || number == 1;
        starCount = this.unlocked ? Math.Clamp(achivedCount, 0, stars.Count) : 0;
        map = buttonRef;
        gameObject.name = "Level" + number.ToString(CultureInfo.InvariantCulture);
        if (button != null) button.interactable = this.unlocked;
        if (numberLabel != null)
        {
            numberLabel.text = number.ToString(CultureInfo.InvariantCulture);
            numberLabel.color = this.unlocked ? Theme.text : Theme.textDim;
        }
        lockPicture?.SetActive(!this.unlocked);
        if (background != null) background.color = this.unlocked ? unlockedColor : lockedColor;
        foreach (var s in starBackgrounds) s.SetActive(this.unlocked);
        for (var i = 0; i < stars.Count; i++) stars[i].SetActive(i < starCount);
    }

    public void LevelSelected() => map?.LevelSelected(number);

    protected override void OnDestroy()
    {
        if (button != null) button.onClick -= LevelSelected;
    }
}

/// <summary>The dots under the map, one per page, the shown page's lit.</summary>
public sealed class PanelDot : Component
{
    public Template? dotTemplate;
    public MultiplePanelController? pager;
    /// <summary>The widest the row of dots may get; many pages bring them closer.</summary>
    public float maxWidth = 560;
    public float step = 30;

    public void InitDots(int count)
    {
        foreach (var c in transform.Children.ToArray()) Destroy(c.gameObject);
        if (dotTemplate == null) return;
        var s = count <= 1 ? step : MathF.Min(step, maxWidth / (count - 1));
        for (var i = 0; i < count; i++)
        {
            var dot = dotTemplate.Instantiate(transform);
            dot.name = "Dot" + i.ToString(CultureInfo.InvariantCulture);
            dot.transform.localPosition = new System.Numerics.Vector3((i - (count - 1) / 2f) * s, 0, 0);
            var sd = dot.GetComponent<SelectionDot>();
            if (sd == null) continue;
            sd.pageNumber = i;
            sd.pager = pager;
        }
    }
}

/// <summary>One page dot: lit while its page is the one shown.</summary>
public sealed class SelectionDot : Component
{
    public int pageNumber;
    public MultiplePanelController? pager;
    public GameObject? activePicture;

    public bool lit => activePicture != null && activePicture.activeSelf;

    protected override void Update()
    {
        activePicture?.SetActive(pager != null && pager.activePage == pageNumber);
    }
}
