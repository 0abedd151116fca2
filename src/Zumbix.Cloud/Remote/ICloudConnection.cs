namespace Zumbix.Cloud.Remote;

/// <summary>How a cloud behind a network is doing, for the game to show; reading it never waits on the network.</summary>
public interface ICloudConnection
{
    /// <summary>False while the server cannot be reached; the game plays on.</summary>
    bool IsOnline { get; }

    /// <summary>The player's writes that wait for the server.</summary>
    int QueuedWrites { get; }
}
