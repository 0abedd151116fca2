namespace Zumbix.Cloud.Bench;

internal static class Quiet
{
    /// <summary>Benchmarks show warnings and errors only.</summary>
    public static EmbeddedCloudOptions Options(bool syncEveryCommit = true) => new()
    {
        Log = (level, message) => { if (level != CloudLogLevel.Info) Console.Error.WriteLine(message); },
        CheckFileOnOpen = false,
        SyncEveryCommit = syncEveryCommit,
        Auth = new Server.AuthSettings { PasswordIterations = 100_000 },
    };
}
