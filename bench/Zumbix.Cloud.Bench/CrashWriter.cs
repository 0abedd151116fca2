using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Bench;

/// <summary>
/// The writer the crash test kills: commits batches of 2,000 leaderboard entries forever and prints
/// "committed B" after each commit returns. Whatever it printed must survive the kill.
/// </summary>
public static class CrashWriter
{
    public const int BatchSize = 2000;

    internal static int Run(string cloudFile, string clientDir)
    {
        using var cloud = EmbeddedCloud.Open(cloudFile, clientDir, new EmbeddedCloudOptions
        {
            LoggerFactory = StderrLog.Instance,
        });
        string padding = new('x', 200);
        Console.WriteLine("ready");
        for (int batch = 0; ; batch++)
        {
            int b = batch;
            cloud.DatabaseServer.BulkWrite(Enumerable.Range(0, BatchSize).Select(i => (TreePath.Parse($"leaderBoard/b{b:D5}i{i:D4}"),
                TreeNode.Branch(
                [
                    new("userID", TreeNode.String($"b{b:D5}i{i:D4}")),
                    new("displayName", TreeNode.String(padding)),
                    new("scoreValue", TreeNode.Integer(b * 10_000 + i)),
                ]))), BatchSize);
            Console.WriteLine($"committed {b}");
            Console.Out.Flush();
        }
    }
}
