/*
 * Looks up one adventure level by number and puts its stored record next to the bot figures
 * measured for it. Show checks the number, starts an asynchronous database read and finishes in a
 * callback, which fills the labels and keeps the parsed level. PlayAsBot depends on that kept
 * level and hands it to the level scene through LevelGameHolder. Summary, Figures and ReadFigures
 * are static and touch no panel state, so they work without an open panel.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zumbix.Engine;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts.Profile;

/// <summary>
/// The operator's view of one adventure level: its record as the cloud holds it, what the level
/// verifier measured of it (the shipped "levelFigures.json"), and "play as bot", which plays it on
/// screen with the strong bot.
/// </summary>
public sealed class LevelInspector : Component, IEscapeHandler
{
    public const string FiguresFile = "levelFigures.json";

    public TextField? numberField;
    public Label? recordText, figuresText, status;
    public Button? showButton, playButton;
    /// <summary>
    /// Non-null only after a read whose record parsed; Show clears it before each new read, so
    /// PlayAsBot cannot start a level left from an earlier number.
    /// </summary>
    public Level? level { get; private set; }
    /// <summary>
    /// True from the start of a database read until its callback; Show ignores presses meanwhile,
    /// so two answers cannot arrive out of order.
    /// </summary>
    private bool reading;

    protected override void Start()
    {
        if (playButton != null) playButton.interactable = false;
    }

    public void Show()
    {
        var db = GameContext.current.cloud?.Database;
        if (reading || db == null) return;
        // NumberStyles.None accepts digits only, so "+5", "-5" and "1,000" are refused like an
        // empty field. The number must also lie from 1 to just below Level.firstDayNumber.
        if (!int.TryParse((numberField?.text ?? "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is <= 0 or >= Level.firstDayNumber)
        {
            Say("inspectLevelNumber", true);
            return;
        }
        reading = true;
        level = null;
        if (playButton != null) playButton.interactable = false;
        db.GetReference(CloudPaths.AdventureLevels).Child(n.ToString(CultureInfo.InvariantCulture)).GetValueAsync().ThenOnFrame(this, t =>
        {
            reading = false;
            if (!t.IsCompletedSuccessfully || !t.Result.Exists)
            {
                Say("levelCannotOpen", true);
                // "null" means the read succeeded but found no record; a failed read shows its
                // error message instead.
                if (recordText != null) recordText.text = t.IsCompletedSuccessfully ? "null" : t.Exception?.InnerException?.Message ?? "cancelled";
                return;
            }
            var read = Level.TryRead(t.Result, out var why);
            if (recordText != null) recordText.text = read != null ? Summary(read) : why ?? "";
            // The figures are looked up by the requested number, so they appear even when the
            // record itself could not be parsed.
            if (figuresText != null) figuresText.text = Figures(n, ReadFigures(Path.Combine(AppContext.BaseDirectory, "assets", FiguresFile)));
            level = read;
            Say(read != null ? "consoleReadDone" : "levelCannotOpen", read == null);
            if (playButton != null) playButton.interactable = read != null;
        });
    }

    /// <summary>Plays the shown level on screen with the strong bot, to its completion panel.</summary>
    public void PlayAsBot()
    {
        if (level == null) return;
        var holder = LevelGameHolder.Ensure();
        // The holder must be filled before the scene loads, because it carries the level and the
        // bot flag across.
        holder.level = level;
        holder.botPlays = true;
        SceneManager.LoadScene("LevelScene");
    }

    /// <summary>A record's lines an operator reads at a glance.</summary>
    public static string Summary(Level l)
    {
        // Keeps at most three decimals and drops trailing zeros, with a point in every culture:
        // 0.25 stays "0.25" and 12.0 becomes "12".
        string N(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("level ").Append(N(l.levelNumber)).Append(": target ").Append(N(l.scoreTarget)).Append(", moves ").Append(N(l.allowedMoves))
          .Append(", values 1-").Append(N(l.maxValue)).Append('\n');
        sb.Append("ratios: unknown ").Append(N(l.unknownRatio)).Append(", toggle ").Append(N(l.toggleRatio)).Append(", orange ").Append(N(l.orangeRatio))
          .Append(", green ").Append(N(l.greenRatio)).Append(", bomb ").Append(N(l.bombRatio)).Append(", magic ").Append(N(l.magicRatio)).Append('\n');
        sb.Append("tasks: ").Append(l.Tasks().Count == 0 ? "none" : string.Join(", ", l.Tasks().Select(t => t.item + " " + N(t.target)))).Append('\n');
        sb.Append("greens ").Append(N(l.greens?.Count ?? 0)).Append(", removed cells ").Append(N(l.emptyGrid?.Count ?? 0))
          .Append(", shifters ").Append(N(l.numberShifter?.Count ?? 0));
        if (l.info != null) sb.Append("\nmessage: ").Append(l.info).Append(" (").Append(l.piece ?? "no picture").Append(')');
        return sb.ToString();
    }

    /// <summary>The verifier's figures of one level, or a line saying there are none.</summary>
    public static string Figures(int number, JsonElement? catalogue)
    {
        if (catalogue is not { } c || !c.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array) return Texts.Get("inspectNoFigures");
        foreach (var l in levels.EnumerateArray())
        {
            // Entries without a whole-number "level" are passed over, and the first entry that
            // matches wins.
            if (!l.TryGetProperty("level", out var n) || !n.TryGetInt32(out var k) || k != number) continue;
            return Line("casual", l) + "\n" + Line("strong", l);
        }
        return Texts.Get("inspectNoFigures");
    }

    private static string Line(string bot, JsonElement level)
    {
        if (!level.TryGetProperty(bot, out var b)) return bot + ": -";
        // A missing count, or a number that is not a 32-bit integer, reads as 0.
        int Get(string name) => b.TryGetProperty(name, out var v) && v.TryGetInt32(out var i) ? i : 0;
        // At least 1, so a bot with no plays gives 0% rather than a division by zero; the printed
        // play count still says 0.
        var plays = Math.Max(1, Get("plays"));
        var stars = b.TryGetProperty("stars", out var s) && s.ValueKind == JsonValueKind.Array ? s.EnumerateArray().Select(e => e.TryGetInt32(out var i) ? i : 0).ToArray() : new int[4];
        double mean = 0;
        // The index is the star count and the entry is how many plays earned it: [1, 2, 3, 4] over
        // 10 plays sums to 0 + 2 + 6 + 12 = 20, a mean of 2.00.
        for (var i = 0; i < stars.Length && i < 4; i++) mean += i * stars[i];
        return string.Create(CultureInfo.InvariantCulture,
            $"{bot}: won {100.0 * Get("wins") / plays:0}% of {Get("plays")}, target {100.0 * Get("targetReached") / plays:0}%, tasks {100.0 * Get("tasksMet") / plays:0}%, mean stars {mean / plays:0.00}");
    }

    /// <summary>The figures file; null when it is missing or not JSON (an operator build without figures).</summary>
    public static JsonElement? ReadFigures(string path)
    {
        var text = SaveFiles.ReadAllText(path);
        if (text == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The clone outlives the document, which is disposed on return; an uncloned element
            // would throw when Figures reads it.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Log.Warning("level figures " + path + " are not readable: " + e.Message);
            return null;
        }
    }

    private void Say(string key, bool failure)
    {
        if (status == null) return;
        Ui.SetKey(status, key);
        status.color = failure ? Theme.danger : Theme.good;
    }

    public void Close() => GetComponent<PanelDisplayControl>()?.Hide();

    public void OnEscape() => Close();
}
