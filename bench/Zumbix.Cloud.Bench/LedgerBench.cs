/*
 * Checks that a player's gold total stays right and quick to update when charges are added to a
 * ledger of n entries. Run loads the ledger, compares the stored total with one worked out by
 * arithmetic, then times charges of 60 as direct server calls and again from the client, where a
 * listener on the total reports each new value. The running variable expected follows each charge
 * and is what both the checks and the listener compare with, so it must change in step with the
 * writes. One full reread of the ledger is timed for scale.
 */
using System.Diagnostics;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Bench;

/// <summary>A gold charge on a ledger of N entries: the total must move without rereading the ledger.</summary>
internal static class LedgerBench
{
    private const int Charges = 500, Warmup = 200;

    public static async Task<List<string>> Run(string dir, int n, bool sync)
    {
        var failures = new List<string>();
        Directory.CreateDirectory(dir);
        Console.WriteLine($"\n== Gold charge on a ledger of {n:N0} entries, {(sync ? "every commit flushed to disk" : "commits flushed at checkpoints")} ==");
        using var cloud = EmbeddedCloud.Open(Path.Combine(dir, "cloud.db"), Path.Combine(dir, "client"), Quiet.Options(sync));
        var me = await cloud.Auth.SignInAnonymouslyAsync();
        string uid = me.UserId;
        string ledger = $"userGolds/{uid}/addedSpent";
        var sw = Stopwatch.StartNew();
        // Through the back end, so the total is kept entry by entry as in play: rewarded videos and
        // rotations at their price, the total staying above what the charges below take
        const int video = 25, rotation = 10;
        // Even indexes earn 25 and odd ones spend 10. The index is part of the key, so the n
        // entries stay distinct.
        cloud.DatabaseServer.BulkWrite(Enumerable.Range(0, n).Select(i => i % 2 == 0
            ? (TreePath.Parse($"{ledger}/video_{1_500_000_000_000L + i}"), (TreeNode?)TreeNode.Branch(
            [
                new("type", TreeNode.String("rewardedVideo")),
                new("timeStamp", TreeNode.ServerTime),
                new("amount", TreeNode.Integer(video)),
            ]))
            : (TreePath.Parse($"{ledger}/{1_500_000_000_000L + i}Rotation"), (TreeNode?)TreeNode.Branch(
            [
                new("type", TreeNode.String("Rotation")),
                new("timeStamp", TreeNode.ServerTime),
                new("amount", TreeNode.Integer(-rotation)),
            ]))), 20_000);
        Console.WriteLine($"loaded {n:N0} ledger entries in {sw.Elapsed.TotalSeconds:0.0} s");

        var who = new Principal(uid);
        long Total() => cloud.DatabaseServer.Read(who, $"userGolds/{uid}/goldTotal")!.IntegerValue;
        // Whole-number division counts the even and odd indexes: n = 5 gives 3 earnings and 2
        // rotations, so 75 - 20 = 55 above the starting balance. The long casts keep the products
        // from overflowing an int.
        long expected = cloud.DatabaseServer.Backend.Settings.StartingBalance + (n + 1) / 2 * (long)video - n / 2 * (long)rotation;
        if (Total() != expected) failures.Add($"gold total {Total()} after loading, expected {expected}");

        // Starts well above the loaded keys and rises through both loops, so each charge is a new
        // entry and never replaces an old one, which would change the total by something other
        // than 60.
        long key = 1_600_000_000_000L;
        // Server call: the charge and the total's update in one committed transaction.
        var server = new List<double>();
        for (int i = 0; i < Warmup + Charges; i++)
        {
            var entry = TreeNode.Branch([new("type", TreeNode.String("Bomb")), new("timeStamp", TreeNode.ServerTime), new("amount", TreeNode.Integer(-60))]);
            long t0 = Stopwatch.GetTimestamp();
            cloud.DatabaseServer.Write(who, $"{ledger}/{key++}Bomb", entry);
            if (i >= Warmup) server.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            // Warm-up charges count here too, since they move the total as much as the timed ones:
            // 700 rounds take 42,000.
            expected -= 60;
        }
        if (Total() != expected) failures.Add($"gold total {Total()} after charges, expected {expected}");

        // The game's way: set value from the client, the total arrives through its listener.
        var totalRef = cloud.Database.GetReference($"userGolds/{uid}/goldTotal");
        TaskCompletionSource<long>? waiting = null;
        long waitFor = 0;
        // Reads waitFor and waiting afresh at each event, so one handler serves all rounds. Totals
        // other than the awaited one are ignored, and so is a missing snapshot, whose null value
        // equals no number.
        EventHandler<ValueChangedEventArgs> onTotal = (_, e) =>
        {
            var v = e.Snapshot?.Int64Value;
            if (v == waitFor) waiting?.TrySetResult(v.Value);
        };
        waitFor = expected;
        waiting = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The target is set before subscribing, so the listener's first value, the current total,
        // ends the wait below. The timed rounds then start with a listener already running.
        totalRef.ValueChanged += onTotal;
        await waiting.Task;
        var acked = new List<double>();
        var heard = new List<double>();
        for (int i = 0; i < Warmup + Charges; i++)
        {
            expected -= 60;
            waitFor = expected;
            // The new target and completion source must be in place before the write; otherwise
            // the event could come first and the round would wait forever. Asynchronous
            // continuations keep this loop from running inside the event handler.
            waiting = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            long t0 = Stopwatch.GetTimestamp();
            await cloud.Database.GetReference($"{ledger}/{key++}Bomb").SetValueAsync(new Dictionary<string, object>
            {
                ["type"] = "Bomb", ["timeStamp"] = ServerValue.Timestamp, ["amount"] = -60,
            });
            long t1 = Stopwatch.GetTimestamp();
            await waiting.Task;
            // Taken after both waits, so a total heard before the write was acknowledged is still
            // recorded at no less than the acknowledged time.
            long t2 = Stopwatch.GetTimestamp();
            if (i >= Warmup)
            {
                acked.Add(Stats.Ms(t1 - t0));
                heard.Add(Stats.Ms(t2 - t0));
            }
        }
        totalRef.ValueChanged -= onTotal;

        sw.Restart();
        // Read as the back end and summed once; the time covers both the read and the walk over
        // the children.
        var all = cloud.DatabaseServer.Read(Principal.Backend, ledger)!;
        long sum = all.Children.Sum(c => c.Value.Child("amount")?.IntegerValue ?? 0);
        double rescan = sw.Elapsed.TotalMilliseconds;

        // The key is the next one neither loop has used, so the rules are measured on a charge
        // that is a new entry.
        var rules = RuleCost.Measure(cloud, who, $"{ledger}/{key}Bomb",
            _ => TreeNode.Branch([new("type", TreeNode.String("Bomb")), new("timeStamp", TreeNode.Integer(1_700_000_000_000)), new("amount", TreeNode.Integer(-60))])!);
        Console.WriteLine($"charge + total update, server call (committed): {Stats.Summary(server)}");
        Console.WriteLine($"the access rules alone on a charge: {RuleCost.Summary(rules)}");
        Console.WriteLine($"charge from the client until the write completes:             {Stats.Summary(acked)}");
        Console.WriteLine($"charge from the client until the goldTotal listener hears it: {Stats.Summary(heard)}");
        Console.WriteLine($"for scale, rereading the whole ledger once takes {rescan:0.0} ms (sum {sum}); the total never does that");
        double med = Stats.Median(server);
        // The limit is on the server call's median. Client and listener times are printed but not
        // judged.
        if (med >= 1) failures.Add($"({(sync ? "sync" : "nosync")}) gold charge median {med:0.000} ms is not under 1 ms");
        return failures;
    }
}
