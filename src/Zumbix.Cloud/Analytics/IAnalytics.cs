namespace Zumbix.Cloud.Analytics;

/// <summary>Takes named events without parameters. Logging never blocks the caller.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
}
