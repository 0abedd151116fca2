using Zumbix.Cloud;
using Zumbix.Cloud.Execution;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Economy;
using Zumbix.Game.Economy.Ads;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Accounts;

/// <summary>
/// The game over a cloud that runs in step with its frames: every frame drains the cloud first, and
/// the game runs under the cloud's pump, so what it attaches to a call runs in that drain.
/// </summary>
public sealed class LockstepCloudTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-lockstep-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly CloudPump pump = new();
    private readonly HeadlessHost h;
    private readonly EmbeddedCloud cloud;
    private readonly List<(string Line, bool InDrain)> logs = new();
    private readonly LogCapture sink;

    public LockstepCloudTests()
    {
        sink = new LogCapture(hostless: false, onLine: (_, m) => { lock (logs) logs.Add((m, pump.IsWorkerThread)); });
        h = sink.Attach(new HeadlessHost());
        GameContext.current.platform = new PlatformServices(Path.Combine(dir, "client"), "1.0.0", "en", h.backend.Window, h.backend.Renderer) { launchExternal = false };
        GameContext.current.ads = new NoAds();
        cloud = EmbeddedCloud.Open(Path.Combine(dir, "cloud", "cloud.db"), Path.Combine(dir, "client"),
            new EmbeddedCloudOptions { SyncEveryCommit = false, Executor = pump });
        GameContext.current.cloud = cloud;
        h.frameRunner = pump.Run;
        h.host.FrameStarting += pump.RunPending;
        GameApp.RegisterScenes(h.host);
        h.host.scenes.LoadNow(MainMenuScene.Name);
        h.Step(2);
    }

    public void Dispose()
    {
        h.Dispose();
        cloud.Dispose();
        pump.Dispose();
        sink.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    [Fact]
    public void A_sign_in_lands_in_the_next_frame_and_the_name_it_stores_in_the_one_after()
    {
        var login = LoginManager.instance.NotNull();
        pump.Run(() => login.SignInAnonymously("Ann"));
        Assert.NotEqual(LoginStatus.SignedIn, login.loginStatus);
        Assert.Null(cloud.Auth.CurrentUser);

        h.Step();
        Assert.Equal(LoginStatus.SignedIn, login.loginStatus);
        var id = login.localUser.userID.NotNull();
        Assert.Equal(cloud.Auth.CurrentUser!.UserId, id);
        Assert.True(pump.Pending > 0, "the frame that took the sign-in did not start storing the name");

        h.Step();
        // all that is left is the new account's starting stock (Magic, Bomb), written once its booster list was read in that drain
        Assert.Equal(2, pump.Pending);
        Assert.Equal((3, 3), (ConsumableManager.instance.NotNull().bombBoosterCount, ConsumableManager.instance.NotNull().magicBoosterCount));
        // the writes completed in that frame's drain, and what the game does with them ran on its frame thread
        lock (logs)
        {
            Assert.Contains(("User profile updated successfully.", false), logs);
            Assert.Contains(("displayName is set to: Ann at users", false), logs);
        }
        h.Step();
        Assert.Equal(0, pump.Pending);
        Assert.Equal("Ann", pump.RunUntil(cloud.Database.GetReference(CloudPaths.UserDisplayName(id)).GetValueAsync()).ValueText);
    }
}
