/*
 * Measures committed writes per second on a SQLite file and then on PostgreSQL, with one and with
 * eight writer threads. Run opens a cloud for each store and hands it to Measure, which warms it
 * up, times the writers and reads the records back to count them. Without a connection string Run
 * starts a throwaway cluster and disposes it at the end. Problems are added to the returned list,
 * and a missing PostgreSQL is one of them.
 */
using System.Diagnostics;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Bench;

/// <summary>
/// Durable writes per second one process sustains: each a record at a path of its own, one
/// committed and flushed transaction, on the SQLite file and on PostgreSQL.
/// </summary>
internal static class WritesBench
{
    public static List<string> Run(string dir, int writes, string? postgres)
    {
        Console.WriteLine($"\n== Durable writes per second, {writes:N0} writes of one record each, every commit flushed to disk ==");
        Directory.CreateDirectory(dir);
        var failures = new List<string>();
        // Closed before the second cloud opens, since both use the same client folder.
        using (var cloud = EmbeddedCloud.Open(Path.Combine(dir, "sqlite", "cloud.db"), Path.Combine(dir, "client"), Quiet.Options()))
            Measure("SQLite file", cloud, writes, failures);
        // Stays null when the caller gave a database, so the finally block stops a server just
        // when this method started it.
        TempPostgres? own = null;
        try
        {
            if (postgres is null)
            {
                // A cluster that cannot start becomes a failure in the list. The SQLite figures
                // have been printed by then.
                try { own = TempPostgres.Start(durable: true); }
                catch (InvalidOperationException e)
                {
                    failures.Add("no PostgreSQL to measure: " + e.Message);
                    return failures;
                }
                postgres = own.CreateDatabase();
            }
            // Declared inside the try, so the cloud is closed before the finally block stops the
            // server under it.
            using var cloud = EmbeddedCloud.Open(Path.Combine(dir, "pg", "cloud"), Path.Combine(dir, "client"),
                Quiet.Options() with { StoreConnectionString = postgres });
            Measure(own is null ? "PostgreSQL (given)" : "PostgreSQL (local socket, fsync on)", cloud, writes, failures);
        }
        finally
        {
            own?.Dispose();
        }
        return failures;
    }

    private static void Measure(string store, EmbeddedCloud cloud, int writes, List<string> failures)
    {
        var db = cloud.DatabaseServer;
        foreach (int threads in new[] { 1, 8 })
        {
            // A new path for each thread count, so the count at the end sees the writes of this
            // pass alone, even in a database that holds earlier runs.
            string run = Guid.NewGuid().ToString("N")[..8];
            void Writer(int t)
            {
                // The writers share the indexes by stride: with 8 threads, writer 3 takes 3, 11,
                // 19 and so on. Together they write each index below writes once, so no two meet
                // on a path.
                for (int i = t; i < writes; i += threads)
                    db.Write(Principal.Backend, $"benchWrites/{run}/w{i:D6}", TreeNode.Branch(
                    [
                        new("userID", TreeNode.String("u" + i)),
                        new("timeStamp", TreeNode.ServerTime),
                        new("score", TreeNode.Integer(i)),
                    ]));
            }
            // Fifty untimed writes first, under a path outside the run's, so they do not disturb
            // its count.
            for (int i = 0; i < 50; i++) db.Write(Principal.Backend, $"benchWrites/warm/w{i}", TreeNode.Integer(i));
            var sw = Stopwatch.StartNew();
            // LongRunning asks for a thread per writer, as each blocks on its commits and the pool
            // might start eight of them late. WaitAll rethrows a writer's exception.
            Task.WaitAll(Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() => Writer(t), TaskCreationOptions.LongRunning)).ToArray());
            double perSecond = writes / sw.Elapsed.TotalSeconds;
            Console.WriteLine($"{store}, {threads} writer thread{(threads == 1 ? "" : "s")}: {perSecond:N0} writes/s ({sw.Elapsed.TotalMilliseconds / writes:0.000} ms each)");
            // Reads the records back, so a rate is not reported for writes that were lost. A
            // missing branch counts as 0 stored.
            var stored = db.Read(Principal.Backend, $"benchWrites/{run}");
            if (stored?.Children.Count() != writes) failures.Add($"{store}: {stored?.Children.Count() ?? 0} of {writes} writes stored");
        }
    }
}
