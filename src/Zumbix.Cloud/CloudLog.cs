namespace Zumbix.Cloud;

public enum CloudLogLevel { Info, Warning, Error }

/// <summary>Where the cloud's log lines go. The game hands in its own log; the cloud knows no engine.</summary>
public delegate void CloudLogSink(CloudLogLevel level, string message);

/// <summary>The cloud's small logging hook. Never given passwords, tokens or e-mail codes.</summary>
public sealed class CloudLogger
{
    private readonly CloudLogSink sink;

    public CloudLogger(CloudLogSink? sink) => this.sink = sink ?? WriteToConsole;

    public static CloudLogger Console { get; } = new(null);

    public void Info(string message) => Write(CloudLogLevel.Info, message);
    public void Warning(string message) => Write(CloudLogLevel.Warning, message);
    public void Error(string message) => Write(CloudLogLevel.Error, message);

    private void Write(CloudLogLevel level, string message)
    {
        // A faulty sink must not take a database write down with it.
        try { sink(level, "[cloud] " + message); }
        catch (Exception) { }
    }

    private static void WriteToConsole(CloudLogLevel level, string message)
    {
        if (level == CloudLogLevel.Info) System.Console.Out.WriteLine(message);
        else System.Console.Error.WriteLine(level.ToString().ToUpperInvariant() + " " + message);
    }
}
