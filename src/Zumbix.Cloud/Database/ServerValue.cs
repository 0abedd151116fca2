using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Database;

/// <summary>The server-time placeholder. Put it into a value; the store writes its own clock in ms.</summary>
public static class ServerValue
{
    public static object Timestamp { get; } = ServerValueMarker.Timestamp;
}
