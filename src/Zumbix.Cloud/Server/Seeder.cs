using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Store;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Server;

/// <summary>
/// Fills an empty store from the data files of the Seed folder: each file "name.json" becomes the
/// top-level node "name". Runs once per store; a store that holds data is never reseeded.
/// </summary>
internal static class Seeder
{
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
        int seeded = file.Write(tx =>
        {
            if (tx.Conn.Scalar("SELECT value FROM meta WHERE key = 'seeded'") is not null) return -1;
            bool empty = tx.Conn.Scalar("SELECT 1 FROM tree LIMIT 1") is null;
            if (empty) foreach (var (p, v) in nodes) db.ApplyWrite(tx, p, v);
            tx.Conn.Execute("INSERT INTO meta(key, value) VALUES('seeded', $v)", ("$v", empty ? "from seed files" : "store held data"));
            return empty ? nodes.Count : 0;
        }, db.Notify);
        if (seeded > 0) log.Info($"seeded the empty cloud with {seeded} nodes from {folder}");
        else if (seeded == 0 && files.Length > 0) log.Info("the cloud held data already; seed files left unused");
        return Math.Max(seeded, 0);
    }
}
