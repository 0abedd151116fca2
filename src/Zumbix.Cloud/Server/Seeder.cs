using System.Globalization;
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Store;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Server;

/// <summary>
/// Fills an empty store from the data files of the Seed folder: each file "name.json" becomes the
/// top-level node "name". A file "todayPuzzle.calendar" ("first last", ISO dates) adds a generated
/// daily puzzle for each of its days that todayPuzzle.json does not hold. The files seed a store
/// once; a store that holds data is never reseeded, but it gains the calendar's missing days.
/// </summary>
internal static class Seeder
{
    public const string DailyNode = "todayPuzzle";
    public const string CalendarFile = DailyNode + ".calendar";

    /// <summary>
    /// Seeds an empty store from the folder's JSON files, in one transaction. The daily calendar is not
    /// written here (some 100,000 values would hold up every first open): its days come from
    /// <see cref="SeedCalendar"/>. Returns the number of top-level nodes written and the calendar's
    /// days, if the folder has a calendar file; a broken file leaves the store untouched.
    /// </summary>
    public static (int Seeded, (DateOnly First, DateOnly Last)? Calendar) SeedIfEmpty(StoreFile file, DatabaseServer db, string folder, ILogger log)
    {
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];
        // Parse everything first, so a broken seed file leaves the store untouched.
        var nodes = new List<(TreePath Path, TreeNode? Value)>();
        foreach (var f in files)
        {
            string name = Path.GetFileNameWithoutExtension(f);
            try { nodes.Add((TreePath.Parse(name), TreeJson.Parse(File.ReadAllText(f), int.MaxValue))); }
            catch (CloudException e) { throw new CloudException(e.Code, $"The seed file {f} is refused: {e.Message}", e); }
        }
        var calendarFile = Path.Combine(folder, CalendarFile);
        (DateOnly, DateOnly)? calendar = File.Exists(calendarFile) ? ReadCalendar(calendarFile) : null;
        int seeded = file.Write(tx =>
        {
            if (tx.Conn.Scalar("SELECT value FROM meta WHERE key = 'seeded'") is not null) return -1;
            bool empty = tx.Conn.Scalar("SELECT 1 FROM tree LIMIT 1") is null;
            if (empty) foreach (var (p, v) in nodes) db.ApplyWrite(tx, p, v);
            tx.Conn.Execute("INSERT INTO meta(key, value) VALUES('seeded', $v)", ("$v", empty ? "from seed files" : "store held data"));
            return empty ? nodes.Count : 0;
        }, db.Notify);
        if (seeded > 0) log.Info($"seeded the empty cloud with {seeded} nodes from {folder}");
        else if (seeded == 0 && nodes.Count > 0) log.Info("the cloud held data already; seed files left unused");
        return (Math.Max(seeded, 0), calendar);
    }

    /// <summary>
    /// Lays the generated daily puzzle of every calendar day the store lacks, a year per transaction so
    /// the store stays open to writes meanwhile. A day already stored (a hand-made one, or one laid
    /// before a restart) is kept. Done once per store and calendar; an older store gains the days too.
    /// </summary>
    public static void SeedCalendar(StoreFile file, DatabaseServer db, DateOnly first, DateOnly last, ILogger log, CancellationToken stop)
    {
        string mark = first.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " " + last.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (file.Write(tx => tx.Conn.Scalar("SELECT value FROM meta WHERE key = 'calendar'") as string) == mark) return;
        int laid = 0;
        for (int year = first.Year; year <= last.Year; year++)
        {
            stop.ThrowIfCancellationRequested();
            var from = year == first.Year ? first : new DateOnly(year, 1, 1);
            var to = year == last.Year ? last : new DateOnly(year, 12, 31);
            laid += file.Write(tx =>
            {
                int n = 0;
                for (var day = from; day <= to; day = day.AddDays(1))
                {
                    var path = TreePath.Parse(DailyNode).Child(DailyPuzzles.Key(day));
                    if (tx.Read(path) is not null) continue;
                    db.ApplyWrite(tx, path, DailyPuzzles.For(day));
                    n++;
                }
                return n;
            }, db.Notify);
        }
        file.Write(tx => tx.Conn.Execute("INSERT INTO meta(key, value) VALUES('calendar', $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", ("$v", mark)));
        if (laid > 0) log.Info($"laid the daily puzzles of {laid} days ({mark})");
    }

    private static (DateOnly First, DateOnly Last) ReadCalendar(string path)
    {
        var parts = File.ReadAllText(path).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2
            && DateOnly.TryParseExact(parts[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var first)
            && DateOnly.TryParseExact(parts[1], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var last)
            && first <= last)
            return (first, last);
        throw new CloudException(CloudErrorCode.InvalidValue,
            $"The seed file {path} is refused: it holds the first and the last day, as yyyy-MM-dd, the first not after the last.");
    }
}
