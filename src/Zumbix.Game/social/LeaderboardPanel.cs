using System.Diagnostics;
using System.Globalization;
using Zumbix.Cloud.Database;
using Zumbix.Engine;
using Zumbix.Rules;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>
/// The hundred best classic scores of a difficulty, highest first, the player's own row highlighted
/// and, when the player is not among them, the player's own entry below them without a rank.
/// Equal scores rank the earlier one first. Not signed in, a failed read or an empty board is said
/// on the panel in place of the rows.
/// </summary>
public sealed class LeaderboardPanel : Component, IKeyHandler
{
    public const int Shown = 100;
    /// <summary>How many entries are asked for first: a few past the hundred, so scores tied at the hundredth place are all seen.</summary>
    public const int FirstAsk = 128, MostAsked = 1000;
    /// <summary>Game seconds after which a read that has not come back counts as failed.</summary>
    public const float Patience = 10;

    /// <summary>The board as read, highest first (ties: earlier first), at most <see cref="Shown"/>.</summary>
    public List<LeaderBoard> leaders = new();
    /// <summary>The signed-in account's user id when the board was asked for.</summary>
    public string? user;
    public bool show, showMe;
    /// <summary>The player's own entry when it is not among the hundred.</summary>
    public LeaderBoard? myEntry;

    public ScrollView? scrollView;
    public Transform? content;
    public Template? rowTemplate;
    public Label? statusLabel;
    /// <summary>Easy, Normal and Hard; the shown one is marked.</summary>
    public List<Button> tabs = new();

    public Difficulty difficulty { get; private set; } = Difficulty.Normal;
    public bool loading => asked != null;
    /// <summary>What the status line says now (a text key), null while rows or a read are under way.</summary>
    public string? status { get; private set; }

    /// <summary>How often an open board reads itself again, so a rival's new score shows while the player looks.</summary>
    public const float RefreshSeconds = 10;

    private int generation;
    private float sinceRead;
    private bool refreshing;
    private IDatabaseQuery? asked;
    private bool meAmongRows;
    private readonly Stopwatch opening = new();
    private EngineHost? listening;

    protected override void OnEnable()
    {
        listening = host;
        host.events.AddKeyHandler(this);
        SetDifficulty(GameDifficulty.instance?.difficulty ?? Difficulty.Normal);
    }

    protected override void OnDisable()
    {
        listening?.events.RemoveKeyHandler(this);
        listening = null;
        CancelInvoke(GiveUp);
        HideLoading();
    }

    /// <summary>Shows the board of a difficulty (a tab press), read afresh.</summary>
    public void SetDifficulty(Difficulty d)
    {
        difficulty = d;
        for (var i = 0; i < tabs.Count; i++)
            if (tabs[i] != null) Ui.ImageOf(tabs[i]).color = i == (int)d ? Theme.button : Theme.panelLight;
        Request();
    }

    private void Request()
    {
        opening.Restart();
        sinceRead = 0;
        refreshing = false;
        generation++;
        show = showMe = meAmongRows = false;
        leaders = new List<LeaderBoard>();
        myEntry = null;
        asked = null;
        CancelInvoke(GiveUp);
        if (content != null)
            foreach (var row in content.Children.ToArray()) Destroy(row.gameObject);
        if (scrollView != null) scrollView.verticalNormalizedPosition = 1;
        var cloud = GameContext.current.cloud;
        user = cloud?.Auth.CurrentUser?.UserId;
        if (cloud == null || user == null)
        {
            Log.Info("leaderboard: not signed in");
            SetStatus("leaderboardSignIn");
            HideLoading();
            return;
        }
        SetStatus(null);
        LoadingViewItem.Request(true, this);
        Invoke(GiveUp, Patience);
        Ask(cloud.Database, FirstAsk, generation);
    }

    private string ListBoard()
    {
        var board = CloudPaths.Board(GameDifficulty.instance?.gameMode ?? GameMode.Classic, difficulty);
        // the level modes have no board of their own: theirs is the classic one
        return board.Length > 0 ? board : CloudPaths.ClassicBoard(difficulty);
    }

    private void Ask(ICloudDatabase db, int count, int gen)
    {
        var query = db.GetReference(ListBoard()).OrderByChild(CloudPaths.ScoreValue).LimitToLast(count);
        asked = query;
        query.GetValueAsync().ThenOnFrame(this, t =>
        {
            if (gen != generation) return;
            if (!t.IsCompletedSuccessfully)
            {
                Failed(t.FailureReason());
                return;
            }
            var all = t.Result.Children.Select(LeaderBoard.Read).ToList();
            var ranked = Rank(all);
            // more entries share the hundredth place than were asked for: ask for more
            if (all.Count == count && count < MostAsked && ranked.Count >= Shown && all[0].scoreValue == ranked[Shown - 1].scoreValue)
            {
                Ask(db, Math.Min(MostAsked, count * 2), gen);
                return;
            }
            asked = null;
            leaders = ranked.Take(Shown).ToList();
            // the own entry already came with the extra ones asked for
            var mine = ranked.Skip(Shown).FirstOrDefault(e => e.userID == user);
            if (mine != null) myEntry = mine;
            show = true;
        });
    }

    /// <summary>Highest first; equal scores by when they were made (an unreadable time after the readable), then by user id.</summary>
    public static List<LeaderBoard> Rank(IEnumerable<LeaderBoard> entries) => entries
        .Select(e => (e, at: e.ScoreTimeUtc()))
        .OrderByDescending(p => p.e.scoreValue)
        .ThenBy(p => p.at ?? DateTime.MaxValue)
        .ThenBy(p => p.e.userID, StringComparer.Ordinal)
        .Select(p => p.e).ToList();

    private void Failed(string? why)
    {
        asked = null;
        CancelInvoke(GiveUp);
        Log.Warning("leaderboard could not be read: " + (why ?? "no reason given"));
        SetStatus("leaderboardFailed");
        HideLoading();
    }

    private void GiveUp()
    {
        if (!loading) return;
        generation++;
        Failed($"no answer within {Patience.ToString(CultureInfo.InvariantCulture)} s");
    }

    protected override void Update()
    {
        if (show) ShowLeaders();
        if (showMe) ShowMe();
        if (loading || refreshing || user == null || status == "leaderboardFailed") return;
        sinceRead += Time.unscaledDeltaTime;
        if (sinceRead >= RefreshSeconds) Refresh();
    }

    /// <summary>Reads the board again behind the rows shown; they are remade, where the player has scrolled to, only when it changed.</summary>
    private void Refresh()
    {
        sinceRead = 0;
        var db = GameContext.current.cloud?.Database;
        if (db == null) return;
        refreshing = true;
        int gen = generation;
        db.GetReference(ListBoard()).OrderByChild(CloudPaths.ScoreValue).LimitToLast(FirstAsk).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (gen != generation) return;
            refreshing = false;
            // a board that cannot be read now keeps what it shows; the next look may do better
            if (!t.IsCompletedSuccessfully) { Log.Debug("leaderboard refresh failed: " + t.FailureReason()); return; }
            var ranked = Rank(t.Result.Children.Select(LeaderBoard.Read));
            var fresh = ranked.Take(Shown).ToList();
            if (fresh.Select(e => (e.userID, e.scoreValue, e.displayName)).SequenceEqual(leaders.Select(e => (e.userID, e.scoreValue, e.displayName)))) return;
            leaders = fresh;
            myEntry = ranked.Skip(Shown).FirstOrDefault(e => e.userID == user);
            meAmongRows = showMe = false;
            if (content != null)
                foreach (var row in content.Children.ToArray()) Destroy(row.gameObject);
            show = true;
        });
    }

    private void ShowLeaders()
    {
        show = false;
        CancelInvoke(GiveUp);
        HideLoading();
        for (var i = 0; i < leaders.Count; i++)
        {
            var e = leaders[i];
            var own = e.userID == user;
            if (own)
            {
                meAmongRows = true;
                if (string.IsNullOrEmpty(e.displayName)) e.displayName = NameOwnEntry();
            }
            AddRow(i + 1, e.displayName, e.scoreValue, own);
        }
        Log.Info($"leaderboard {ListBoard()} shows {leaders.Count} rows after {opening.Elapsed.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)} ms");
        SetStatus(leaders.Count == 0 ? "leaderboardEmpty" : null);
        if (meAmongRows) return;
        if (myEntry != null)
        {
            showMe = true;
            return;
        }
        ReadOwnEntry();
    }

    private void ReadOwnEntry()
    {
        var db = GameContext.current.cloud?.Database;
        if (db == null || user == null) return;
        var gen = generation;
        db.GetReference(CloudPaths.BoardEntry(CloudPaths.ClassicBoard(difficulty), user)).GetValueAsync().ThenOnFrame(this, t =>
        {
            if (gen != generation) return;
            if (!t.IsCompletedSuccessfully)
            {
                Log.Warning("leaderboard: the own entry could not be read: " + t.FailureReason());
                return;
            }
            if (t.Result.Value == null) return;
            myEntry = LeaderBoard.Read(t.Result);
            showMe = true;
        });
    }

    private void ShowMe()
    {
        showMe = false;
        if (myEntry == null) return;
        if (string.IsNullOrEmpty(myEntry.displayName)) myEntry.displayName = NameOwnEntry();
        AddRow(0, myEntry.displayName, myEntry.scoreValue, true);
        SetStatus(null);
    }

    /// <summary>The entry was stored before the player had a name: show the local one and store it with the entry. Not awaited.</summary>
    private string? NameOwnEntry()
    {
        var local = LoginManager.instance?.localUser;
        var name = local?.displayName;
        var db = GameContext.current.cloud?.Database;
        if (local?.userID is { } id && !string.IsNullOrEmpty(name) && db != null)
        {
            db.GetReference(CloudPaths.BoardEntryName(CloudPaths.ClassicBoard(difficulty), id)).SetValueAsync(name).ThenOnFrame(gameObject.host, t =>
            {
                if (t.FailureReason() is { } why) Log.Warning("leaderboard: the own entry was not named: " + why);
            });
        }
        return name;
    }

    private void AddRow(int rank, string? name, int score, bool own)
    {
        if (content == null || rowTemplate == null) return;
        var row = rowTemplate.Instantiate(content);
        row.GetComponent<LeaderboardView>()?.SetLeader(rank, name, score, own);
    }

    private void SetStatus(string? key)
    {
        status = key;
        if (statusLabel == null) return;
        statusLabel.gameObject.SetActive(key != null);
        if (key != null) Ui.SetKey(statusLabel, key);
    }

    private void HideLoading()
    {
        // the loading view may have been taken over by another requester since
        if (LoadingViewItem.instance is { } item && ReferenceEquals(item.requester, this)) item.Show(false, this);
    }

    /// <summary>Up and Down move a row, Page Up and Page Down a screenful, Home and End to the ends; only while this panel is the top one.</summary>
    public bool OnKeyPressed(Key key, bool shift)
    {
        var sv = scrollView;
        if (sv == null || !isActiveAndEnabled) return false;
        var own = GetComponent<PanelDisplayControl>();
        if (own != null && DesktopKeys.TopPanel(host) != own) return false;
        var page = MathF.Max(LeaderboardTemplates.RowStep, (sv.viewport ?? sv.transform).size.Y - LeaderboardTemplates.RowStep);
        var range = sv.scrollRange.Y;
        var y = sv.scrollOffset.Y;
        y = key switch
        {
            Key.Up => y - LeaderboardTemplates.RowStep,
            Key.Down => y + LeaderboardTemplates.RowStep,
            Key.PageUp => y - page,
            Key.PageDown => y + page,
            Key.Home => 0,
            Key.End => range,
            _ => float.NaN,
        };
        if (float.IsNaN(y)) return false;
        sv.scrollOffset = sv.scrollOffset with { Y = Math.Clamp(y, 0, range) };
        return true;
    }

    public void Close()
    {
        var p = GetComponent<PanelDisplayControl>();
        if (p != null) p.Hide(); else gameObject.SetActive(false);
    }
}
