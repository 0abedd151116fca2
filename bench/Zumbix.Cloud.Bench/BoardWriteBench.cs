/*
 * Times one player's leaderboard entry being rewritten on a board already filled with n entries,
 * first by direct server calls and then through the client reference, and prints both beside the
 * cost of the access rules alone. Sign-in comes first because the entry's path and the principal
 * are both built from that user id. Both loops write to the same path, drop their first 300 rounds
 * and record the next 1,000. No time limit is checked here, so the returned list stays empty.
 */
using System.Diagnostics;
using System.Globalization;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Bench;

/// <summary>
/// A player's own classic leaderboard entry written through the rules on a board of N entries: the
/// entry's checks, its rank row and the commit, as the game's high-score upload does it.
/// </summary>
internal static class BoardWriteBench
{
    private const int Writes = 1000, Warmup = 300;

    public static async Task<List<string>> Run(string dir, int n, bool sync)
    {
        var failures = new List<string>();
        Directory.CreateDirectory(dir);
        Console.WriteLine($"\n== Leaderboard entry written on a board of {n:N0} entries, {(sync ? "every commit flushed to disk" : "commits flushed at checkpoints")} ==");
        using var cloud = EmbeddedCloud.Open(Path.Combine(dir, "cloud.db"), Path.Combine(dir, "client"), Quiet.Options(sync));
        var me = await cloud.Auth.SignInAnonymouslyAsync();
        var rng = new Random(20181023);
        static string Id(int i) => "player" + i.ToString("D7", CultureInfo.InvariantCulture);
        // Loaded scores are multiples of 12 from 0 to 4,799,988. The player's own entry is not
        // among them, so the first timed loop adds it and later rounds replace it.
        cloud.DatabaseServer.BulkWrite(Enumerable.Range(0, n).Select(i => (TreePath.Parse("leaderBoard/" + Id(i)),
            (TreeNode?)Entry(Id(i), 12L * rng.Next(0, 400_000)))), 20_000);

        var who = new Principal(me.UserId);
        string path = "leaderBoard/" + me.UserId;
        var server = new List<double>();
        for (int i = 0; i < Warmup + Writes; i++)
        {
            // Built before the clock starts, so the timing holds the write and not the making of
            // the tree.
            var entry = Entry(me.UserId, 12L * (i + 1));
            long t0 = Stopwatch.GetTimestamp();
            cloud.DatabaseServer.Write(who, path, entry);
            if (i >= Warmup) server.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }
        var client = new List<double>();
        var reference = cloud.Database.GetReference(path);
        for (int i = 0; i < Warmup + Writes; i++)
        {
            // Scores carry on where the server loop stopped: that one ended at 12 * 1300 = 15,600
            // and this one begins at 12 * 1301 = 15,612, so no write repeats the stored score.
            string json = "{\"userID\":\"" + me.UserId + "\",\"scoreTime\":\"12/17/2018 6:08:00 PM\",\"displayName\":\"Ada Lovelace\",\"scoreValue\":"
                + (12L * (Writes + Warmup + i + 1)).ToString(CultureInfo.InvariantCulture) + "}";
            long t0 = Stopwatch.GetTimestamp();
            await reference.SetRawJsonValueAsync(json);
            if (i >= Warmup) client.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }
        var rules = RuleCost.Measure(cloud, who, path, i => Entry(me.UserId, 12L * (i + 1)));
        Console.WriteLine($"own entry, server call (checked, ranked, committed): {Stats.Summary(server)}");
        Console.WriteLine($"the access rules alone on the entry: {RuleCost.Summary(rules)}");
        Console.WriteLine($"own entry from the client until the write completes: {Stats.Summary(client)}");
        return failures;
    }

    private static TreeNode Entry(string uid, long score) => TreeNode.Branch(
    [
        new("userID", TreeNode.String(uid)),
        new("scoreTime", TreeNode.String("12/17/2018 6:08:00 PM")),
        new("displayName", TreeNode.String("Ada Lovelace")),
        new("scoreValue", TreeNode.Integer(score)),
    ])!;
}
