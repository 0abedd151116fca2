using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;
using Zumbix.Game.Social;

namespace Zumbix.Game.Modes;

/// <summary>
/// The panel before a level or a daily puzzle: its number, target, moves, tasks, the pieces it deals
/// and its best players, with Play. A level that cannot be read says so and cannot be played.
/// </summary>
public sealed class LevelIntro : Component
{
    public Level? level;
    public bool levelReceived;

    public Label? title, targetScoreLabel, movesLabel, statusLabel;
    public PanelTask? taskPanel;
    public PanelBestPlayers? bestPlayers;
    /// <summary>The buttons that need a level (Play); Close always works.</summary>
    public List<Button> buttons = new();
    /// <summary>What shows only once a level is there (target, moves, tasks, legend, best players).</summary>
    public GameObject? details;
    public LevelLegend? legend;

    /// <summary>The level asked for; kept for the title while it loads or when it fails.</summary>
    public int requestedNumber { get; private set; }
    /// <summary>The key of the text shown instead of the details; null while loading or shown.</summary>
    public string? statusKey { get; private set; }

    public static bool IsLevelScene(string? scene) => scene is "LevelMenu" or "LevelScene";
    public static bool IsTodayScene(string? scene) => scene is "TodayMenu" or "TodayScene";

    protected override void Awake()
    {
        details?.SetActive(false);
        statusLabel?.gameObject.SetActive(false);
    }

    public void SetPanel(int levelNumber)
    {
        Log.Info("receiving level information for level " + levelNumber.ToString(CultureInfo.InvariantCulture));
        Expect(levelNumber);
        var cloud = GameContext.current.cloud;
        if (cloud == null) { Refuse("levelCannotOpen", "the cloud is not open"); return; }
        cloud.Database.GetReference(CloudPaths.AdventureLevel(levelNumber)).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Log.Info("An error occured getting level count");
                Refuse("levelCannotOpen", t.Exception?.GetBaseException().Message ?? "cancelled");
                return;
            }
            if (t.Result is not { Exists: true } snapshot) { Refuse("levelCannotOpen", "there is no such level"); return; }
            var read = Level.TryRead(snapshot, out var why);
            // a record filed under another number would be played and recorded as the wrong level
            if (read != null && read.levelNumber != levelNumber)
                why = "its number is " + read.levelNumber.ToString(CultureInfo.InvariantCulture);
            if (read == null || why != null) { Refuse("levelCannotOpen", why ?? "unreadable"); return; }
            level = read;
            levelReceived = true;
            Log.Info("level received");
        });
    }

    /// <summary>Waits for a level: its number in the title, the indicator up, Play off.</summary>
    public void Expect(int levelNumber)
    {
        requestedNumber = levelNumber;
        SetTitle(levelNumber);
        LoadingViewItem.Request(true, this);
        EnableButtons(false);
    }

    /// <summary>Shows a daily puzzle fetched by the calendar.</summary>
    public void SetToday(Level? today)
    {
        if (today == null) return;
        level = today;
        requestedNumber = today.levelNumber;
        Shown();
    }

    protected override void Update()
    {
        if (!levelReceived) return;
        levelReceived = false;
        Shown();
    }

    private void Shown()
    {
        EnableButtons(true);
        transform.SetAsLastSibling();
        LoadingViewItem.Request(false, this);
        statusKey = null;
        statusLabel?.gameObject.SetActive(false);
        ShowDetails();
    }

    private void ShowDetails()
    {
        Log.Info("displaying level information....");
        if (level == null) return;
        details?.SetActive(true);
        SetTitle(level.levelNumber);
        if (targetScoreLabel != null) targetScoreLabel.text = level.scoreTarget.ToString(CultureInfo.InvariantCulture);
        if (movesLabel != null) movesLabel.text = level.allowedMoves.ToString(CultureInfo.InvariantCulture);
        taskPanel?.SetTaskPanelntro(level);
        legend?.Show(level);
        bestPlayers?.SetBestPlayers(level.levelNumber);
    }

    /// <summary>Says the level cannot be had, logs why, and keeps Play off; nothing is stored.</summary>
    public void Refuse(string key, string why)
    {
        Log.Warning("level " + requestedNumber.ToString(CultureInfo.InvariantCulture) + " cannot be opened: " + why);
        level = null;
        levelReceived = false;
        EnableButtons(false);
        LoadingViewItem.Request(false, this);
        details?.SetActive(false);
        statusKey = key;
        if (statusLabel != null)
        {
            Ui.SetKey(statusLabel, key);
            statusLabel.gameObject.SetActive(true);
        }
    }

    public void SetTitle(int levelNumber)
    {
        if (title != null) title.text = Title(levelNumber, SceneManager.GetActiveScene().name);
    }

    /// <summary>"Level 7" on the level screens, "2019.01.05" on the daily ones, nothing for no number.</summary>
    public static string Title(int levelNumber, string? scene)
    {
        if (levelNumber <= 0) return "";
        var n = levelNumber.ToString(CultureInfo.InvariantCulture);
        var daily = IsTodayScene(scene) || (!IsLevelScene(scene) && levelNumber >= Level.firstDayNumber);
        if (!daily) return Texts.Get("level") + " " + n;
        return n.Length < 5 ? n : n[..^4] + "." + n[^4..^2] + "." + n[^2..];
    }

    private void EnableButtons(bool on)
    {
        foreach (var b in buttons) b.interactable = on;
    }

    /// <summary>Play: the level goes to its holder and its game scene opens.</summary>
    public void StartLevel()
    {
        if (level == null) return;
        var scene = SceneManager.GetActiveScene().name;
        if (IsLevelScene(scene))
        {
            LevelGameHolder.Ensure().level = level;
            // a level chosen on the map is the player's to play
            LevelGameHolder.Ensure().botPlays = false;
            SceneManager.LoadScene("LevelScene");
        }
        else if (IsTodayScene(scene))
        {
            TodayGameHolder.Ensure().level = level;
            SceneManager.LoadScene("TodayScene");
        }
    }
}

/// <summary>On the completion panel: opens the intro of the level after the one just played.</summary>
public sealed class NextLevelButton : Component
{
    public Template? introTemplate;
    public Button? button;
    /// <summary>What opening a level does; the intro over the canvas unless a test says otherwise.</summary>
    public Action<int>? open;

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        if (button != null) button.onClick += Next;
    }

    public void Next()
    {
        var next = LevelGameHolder.Ensure().level.levelNumber + 1;
        if (open != null) open(next);
        else OpenIntro(introTemplate, next);
    }

    /// <summary>The intro of level n over the canvas.</summary>
    public static void OpenIntro(Template? introTemplate, int number)
    {
        var canvas = GameObject.FindWithTag("Canvas");
        if (canvas == null) return;
        var intro = (introTemplate ?? Shell.Scenes.LevelIntroTemplates.Intro()).Instantiate(canvas.transform).GetComponent<LevelIntro>();
        intro?.SetPanel(number);
    }

    protected override void OnDestroy()
    {
        if (button != null) button.onClick -= Next;
    }
}

/// <summary>On the completion panel: back to the map the game came from.</summary>
public sealed class BackToLevelsButton : Component
{
    public Button? button;

    public static string Target(string? scene) => scene switch
    {
        "LevelScene" => "LevelMenu",
        "TodayScene" => "TodayMenu",
        _ => "MainMenu",
    };

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        if (button != null) button.onClick += Back;
    }

    public void Back() => SceneManager.LoadScene(Target(SceneManager.GetActiveScene().name));

    protected override void OnDestroy()
    {
        if (button != null) button.onClick -= Back;
    }
}
