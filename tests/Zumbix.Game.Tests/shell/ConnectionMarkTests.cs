/*
 * Checks that the menu's offline mark follows the cloud connection. The first test hands a
 * RemoteLike cloud to a ShellGame, flips its online flag and runs one frame before looking at the
 * mark again. The second runs a game seeded with an empty dictionary and expects the mark to be
 * hidden. Both reach the mark through Mark(), which needs g to be set first, and Dispose ends the
 * game.
 */
using Zumbix.Cloud;
using Zumbix.Cloud.Analytics;
using Zumbix.Cloud.Auth;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Links;
using Zumbix.Cloud.Remote;
using Zumbix.Engine;
using Zumbix.Game.Shell;
using Zumbix.Game.Tests.Economy;

namespace Zumbix.Game.Tests.Connection;

/// <summary>The main menu's quiet mark while the cloud server cannot be reached.</summary>
public sealed class ConnectionMarkTests : IDisposable
{
    private ShellGame? g;

    public void Dispose() => g?.Dispose();

    /// <summary>A cloud behind a network whose connection the test turns on and off.</summary>
    private sealed class RemoteLike : ICloudServices, ICloudConnection
    {
        private readonly ICloudServices calls = FailingCloud.Create();
        public volatile bool online = true;
        public bool IsOnline => online;
        public int QueuedWrites => 0;
        public IAuthService Auth => calls.Auth;
        public ICloudDatabase Database => calls.Database;
        public IShortLinks ShortLinks => calls.ShortLinks;
        public IAnalytics Analytics => calls.Analytics;
        public void Dispose() { }
    }

    private GameObject Mark()
    {
        // The mark is read from its component's field, so a missing object or component ends as
        // null and fails the assertion below.
        var mark = g!.Canvas.Find("Connection")?.gameObject.GetComponent<ConnectionMark>()?.mark;
        Assert.NotNull(mark);
        return mark;
    }

    [Fact]
    public void The_mark_shows_while_the_server_is_away_and_goes_when_it_is_back()
    {
        var cloud = new RemoteLike { online = false };
        g = new ShellGame(fakeCloud: cloud);
        var mark = Mark();
        Assert.True(mark.activeSelf);
        Assert.Equal("Offline", mark.GetComponentInChildren<Label>()?.text);

        cloud.online = true;
        // One frame is all the mark gets to follow the flag.
        g.h.Step(1);
        Assert.False(mark.activeSelf);

        cloud.online = false;
        g.h.Step(1);
        Assert.True(mark.activeSelf);
    }

    [Fact]
    public void The_embedded_cloud_is_never_offline()
    {
        g = new ShellGame(seed: new Dictionary<string, string>());
        g.h.Step(2);
        Assert.False(Mark().activeSelf);
    }
}
