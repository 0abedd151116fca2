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

    /// <summary>How often a shown list reads itself again, so another player's new result shows while it is open.</summary>
    public const float RefreshSeconds = 10;

    private int todayNumber, levelNumber;
    // the level or day shown, for the next look; -1 when none is
    private int shownNumber = -1;
    private float sinceRead;
    private bool refreshing;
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
        failed = answered = refreshing = false;
        shownNumber = -1;
        HideLoading();
        if (content != null)
            foreach (var row in content.Children.ToArray()) Destroy(row.gameObject);
        UpdateStatus();
    }

    /// <summary>Requests the best players of a level, or of a day's puzzle for 1000 and up, and adds their rows when they arrive.</summary>
    public void SetBestPlayers(int levelNumber)
    {
        var query = Query(levelNumber);
        if (query == null)
        {
            Failed("there is no cloud");
            return;
        }
        shownNumber = levelNumber;
        sinceRead = 0;
        var asked = generation;
        pending++;
        failed = false;
        LoadingViewItem.Request(true, this);
        UpdateStatus();
        query.GetValueAsync().ThenOnFrame(this, t =>
        {
            if (asked != generation) return;
            pending--;
            if (!t.IsCompletedSuccessfully)
            {
                Failed(t.FailureReason());
                return;
            }
            Take(levelNumber > 999, t.Result);
            answered = true;
            if (!loading) HideLoading();
        });
    }

    /// <summary>The ordered list of a level, or of a day's puzzle for 1000 and up; null without a cloud.</summary>
    private IDatabaseQuery? Query(int number)
    {
        var db = GameContext.current.cloud?.Database;
        if (db == null) return null;
        if (number > 999)
        {
            todayNumber = number;
            todayRef = db.GetReference(CloudPaths.TodayProgress(number));
            return todayRef.OrderByChild(CloudPaths.TodayOrder).LimitToLast(Shown);
        }
        levelNumber = number;
        levelRef = db.GetReference(CloudPaths.LevelProgress(number));
        return levelRef.OrderByChild(CloudPaths.LevelOrder).LimitToLast(Shown);
    }

    private void Take(bool day, DataSnapshot result)
    {
        // the query delivers ascending
        var children = result.Children.Reverse();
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
    }

    /// <summary>Reads the shown list again behind its rows; they are remade only when it changed.</summary>
    private void Refresh()
    {
        sinceRead = 0;
        var query = Query(shownNumber);
        if (query == null) return;
        refreshing = true;
        int asked = generation, number = shownNumber;
        query.GetValueAsync().ThenOnFrame(this, t =>
        {
            if (asked != generation) return;
            refreshing = false;
            // a list that cannot be read now keeps what it shows; the next look may do better
            if (!t.IsCompletedSuccessfully) { Log.Debug("best players refresh failed: " + t.FailureReason()); return; }
            bool day = number > 999;
            var before = day ? todayBestPlayers.Select(e => (e.userID, e.score, e.displayName)).ToList()
                : levelBestPlayers.Select(e => (e.userID, score: e.scoreInt, e.displayName)).ToList();
            Take(day, t.Result);
            var after = day ? todayBestPlayers.Select(e => (e.userID, e.score, e.displayName)).ToList()
                : levelBestPlayers.Select(e => (e.userID, score: e.scoreInt, e.displayName)).ToList();
            if (after.SequenceEqual(before))
            {
                showTodayBestPlayers = showLevelBestPlayers = false;
                return;
            }
            if (content != null)
                foreach (var row in content.Children.ToArray()) Destroy(row.gameObject);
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
        if (!answered || loading || refreshing || failed || shownNumber < 0) return;
        sinceRead += Time.unscaledDeltaTime;
        if (sinceRead >= RefreshSeconds) Refresh();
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
