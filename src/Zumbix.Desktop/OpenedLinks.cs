using Zumbix.Cloud;
using Zumbix.Engine;

namespace Zumbix.Desktop;

/// <summary>Links the game was opened with, held on the frame thread until the cloud that reads them is open.</summary>
public sealed class OpenedLinks
{
    private readonly List<string> waiting = new();
    private ICloudServices? cloud;

    /// <summary>A link from the command line or a later launch; an empty one is a launch without a link.</summary>
    public void Deliver(string link)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            Log.Info("another launch on this data folder was turned away: the game is already running");
            return;
        }
        if (cloud == null) waiting.Add(link);
        else cloud.ShortLinks.ReportOpenedLink(link);
    }

    public void CloudOpened(ICloudServices opened)
    {
        cloud = opened;
        foreach (var link in waiting) opened.ShortLinks.ReportOpenedLink(link);
        waiting.Clear();
    }
}
