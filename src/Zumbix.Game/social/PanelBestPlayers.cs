using Zumbix.Cloud.Database;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>
/// The ten best results of one level (below 1000) or one daily puzzle (1000 and up), one row each,
/// best first. While a list loads the game's loading view is up; an empty or failed list says so.
/// </summary>
public sealed class PanelBestPlayers : Component
{
    public const int Shown = 10;

    /// <summary>The lists last requested.</summary>
    public IDatabaseReference? todayRef, levelRef;
    public List<TodayBestPlayer> todayBestPlayers = new();
    public List<LevelBestPlayers> levelBestPlayers = new();
    public bool showTodayBestPlayers, showLevelBestPlayers;

    public ScrollView? scrollView;
    public Transform? content;
    public Template? rowTemplate;
    /// <summary>Stands in for the rows when there are none: nobody has a result yet, or the list could not be read.</summary>
    public Label? statusLabel;

    private int todayNumber, levelNumber;
    // answers to requests made before the last Clear belong to a list no longer shown
    private int generation;
    private int pending;
    private bool failed, answered;

    /// <summary>Whether a requested list has not come back yet.</summary>
    public bool loading => pending > 0;

    protected override void OnEnable()
    {
        Clear();
        showTodayBestPlayers = showLevelBestPlayers = false;
        todayBestPlayers = new List<TodayBestPlayer>();
        levelBestPlayers = new List<LevelBestPlayers>();
    }

    protected override void OnDisable() => HideLoading();

    /// <summary>Removes every row; lists still on their way are dropped.</summary>
    public void Clear()
    {
        generation++;
        pending = 0;
        failed = answered = false;
        HideLoading();
        if (content != null)
            foreach (var row in content.Children.ToArray()) Destroy(row.gameObject);
        UpdateStatus();
    }

    /// <summary>Requests the best players of a level, or of a day's puzzle for 1000 and up, and adds their rows when they arrive.</summary>
    public void SetBestPlayers(int levelNumber)
    {
        var day = levelNumber > 999;
        var db = GameContext.current.cloud?.Database;
        string member;
        IDatabaseReference? node = null;
        if (day)
        {
            todayNumber = levelNumber;
            member = CloudPaths.TodayOrder;
            if (db != null) node = todayRef = db.GetReference(CloudPaths.TodayProgress(levelNumber));
        }
        else
        {
            this.levelNumber = levelNumber;
            member = CloudPaths.LevelOrder;
            if (db != null) node = levelRef = db.GetReference(CloudPaths.LevelProgress(levelNumber));
        }
        if (node == null)
        {
            Failed("there is no cloud");
            return;
        }
        var asked = generation;
        pending++;
        failed = false;
        LoadingViewItem.Request(true, this);
        UpdateStatus();
        node.OrderByChild(member).LimitToLast(Shown).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (asked != generation) return;
            pending--;
            if (!t.IsCompletedSuccessfully)
            {
                Failed(t.FailureReason());
                return;
            }
            // the query delivers ascending
            var children = t.Result.Children.Reverse();
            if (day)
            {
                todayBestPlayers = children.Select(TodayBestPlayerReader.Read).ToList();
                showTodayBestPlayers = true;
                Log.Info("showTodayBestPlayers = true");
            }
            else
            {
                levelBestPlayers = children.Select(LevelBestPlayers.Read).ToList();
                showLevelBestPlayers = true;
            }
            answered = true;
            if (!loading) HideLoading();
        });
    }

    private void Failed(string? why)
    {
        Log.Info("An error occured.");
        if (why != null) Log.Warning("best players: " + why);
        failed = true;
        if (!loading) HideLoading();
        UpdateStatus();
    }

    protected override void Update()
    {
        if (showLevelBestPlayers) ShowLevelBestPlayers();
        if (showTodayBestPlayers) ShowTodayBestPlayers();
    }

    private void ShowLevelBestPlayers()
    {
        showLevelBestPlayers = false;
        Log.Info("ShowLevelBestPlayers");
        var me = CurrentUserId();
        for (var i = 0; i < levelBestPlayers.Count; i++)
        {
            var e = levelBestPlayers[i];
            var own = me != null && e.userID == me;
            if (own && string.IsNullOrEmpty(e.displayName))
                e.displayName = NameOwnEntry(id => CloudPaths.LevelProgressName(levelNumber, id));
            AddRow(i + 1, e.displayName, e.scoreInt, own);
        }
        Rewind();
    }

    private void ShowTodayBestPlayers()
    {
        showTodayBestPlayers = false;
        Log.Info("ShowTodayBestPlayers");
        var me = CurrentUserId();
        for (var i = 0; i < todayBestPlayers.Count; i++)
        {
            var e = todayBestPlayers[i];
            var own = me != null && e.userID == me;
            if (own && string.IsNullOrEmpty(e.displayName))
                e.displayName = NameOwnEntry(id => CloudPaths.TodayProgressName(todayNumber, id));
            AddRow(i + 1, e.displayName, e.score, own);
        }
        Rewind();
    }

    private static string? CurrentUserId() => GameContext.current.cloud?.Auth.CurrentUser?.UserId;

    /// <summary>The entry was stored before the player had a name: show the local one and store it with the entry. Not awaited.</summary>
    private string? NameOwnEntry(Func<string, string> namePath)
    {
        var local = LoginManager.instance?.localUser;
        var name = local?.displayName;
        var db = GameContext.current.cloud?.Database;
        if (local?.userID is { } id && name != null && db != null)
        {
            db.GetReference(namePath(id)).SetValueAsync(name).ThenOnFrame(gameObject.host, t =>
            {
                if (t.FailureReason() is { } why) Log.Warning("best players: the own entry was not named: " + why);
            });
        }
        return name;
    }

    private void AddRow(int rank, string? name, int score, bool own)
    {
        if (content == null || rowTemplate == null) return;
        var row = rowTemplate.Instantiate(content);
        row.GetComponent<BestPlayerView>()?.SetPlayer(rank, name, score, own);
    }

    private void Rewind()
    {
        UpdateStatus();
        if (scrollView?.horizontalScrollbar is { } bar)
        {
            bar.value = 0;
            scrollView.horizontalNormalizedPosition = 0;
        }
        else Log.Info("No scroll bar available");
        CancelInvoke(RewindScroll);
        Invoke(RewindScroll, 0.3f);
    }

    /// <summary>The rows are laid out by then: bring the first into view smoothly.</summary>
    private void RewindScroll()
    {
        var sv = scrollView;
        if (sv == null) return;
        Tweens.To(() => sv.horizontalNormalizedPosition, v => sv.horizontalNormalizedPosition = v, 0, 0.2f, sv);
    }

    private void HideLoading()
    {
        // the loading view may have been taken over by another requester since
        if (LoadingViewItem.instance is { } item && ReferenceEquals(item.requester, this)) item.Show(false, this);
    }

    private void UpdateStatus()
    {
        if (statusLabel == null) return;
        var rows = content != null && content.Children.Any(c => c.gameObject.alive);
        var key = rows || loading || showLevelBestPlayers || showTodayBestPlayers ? null
            : failed ? "bestPlayersFailed"
            : answered ? "noBestPlayersYet"
            : null;
        statusLabel.gameObject.SetActive(key != null);
        if (key != null) Ui.SetKey(statusLabel, key);
    }
}
