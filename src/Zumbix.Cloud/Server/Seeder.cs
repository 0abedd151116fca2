using System.Globalization;
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Store;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Server;

/// <summary>
/// Fills an empty store from the data files of the Seed folder: each file "name.json" becomes the
/// top-level node "name". A file "todayPuzzle.calendar" ("first last", ISO dates) adds a generated
/// daily puzzle for each of its days; records in todayPuzzle.json replace the generated ones of
/// their days. Runs once per store; a store that holds data is never reseeded.
/// </summary>
internal static class Seeder
{
    public const string DailyNode = "todayPuzzle";
    public const string CalendarFile = DailyNode + ".calendar";

    public static int SeedIfEmpty(StoreFile file, DatabaseServer db, string folder, ILogger log)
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
        var calendar = Path.Combine(folder, CalendarFile);
        if (File.Exists(calendar))
        {
            var (first, last) = ReadCalendar(calendar);
            int at = nodes.FindIndex(n => n.Path.Text == DailyNode);
            var generated = DailyPuzzles.Calendar(first, last);
            if (at < 0) nodes.Add((TreePath.Parse(DailyNode), generated));
            else nodes[at] = (nodes[at].Path, Overlay(generated, nodes[at].Value));
        }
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
        return Math.Max(seeded, 0);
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

    /// <summary>A hand-made day record (a branch with a levelNumber) replaces the generated one whole.</summary>
    internal static TreeNode? Overlay(TreeNode? generated, TreeNode? hand)
    {
        if (generated is not { IsBranch: true } || hand is not { IsBranch: true } || hand.Child("levelNumber") is not null)
            return hand ?? generated;
        var keys = generated.Children.Select(c => c.Key).Union(hand.Children.Select(c => c.Key), StringComparer.Ordinal);
        return TreeNode.Branch(keys.Select(k => new KeyValuePair<string, TreeNode?>(k, Overlay(generated.Child(k), hand.Child(k)))));
    }
}
