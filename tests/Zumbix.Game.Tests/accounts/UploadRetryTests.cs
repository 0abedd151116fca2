/*
 * Checks how LoginManager.UploadRecord behaves when cloud writes fail. The constructor puts a
 * platform and a LedgerCloud into GameContext.current before it adds the LoginManager, so the
 * manager starts with both in place. Each test sets failWrites first, uploads, and then steps
 * simulated time past the retry delays before it counts writes and log lines.
 */
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;
using Zumbix.Game.Tests.Scenes;

namespace Zumbix.Game.Tests.Accounts;

/// <summary>Records that must reach the cloud (a new high score) survive failed writes.</summary>
public sealed class UploadRetryTests : IDisposable
{
    private readonly HeadlessHost h;
    private readonly LedgerCloud cloud = new();
    private readonly LogCapture log = new(hostless: false);
    private readonly LoginManager lm;

    public UploadRetryTests()
    {
        h = log.Attach(new HeadlessHost());
        GameContext.current.platform = new PlatformServices(Path.Combine(Path.GetTempPath(), "zumbix-upload-" + Guid.NewGuid().ToString("N")[..8]),
            "1.0.0", "en", h.backend.Window, h.backend.Renderer) { launchExternal = false };
        GameContext.current.cloud = cloud;
        lm = new GameObject("LoginManager").AddComponent<LoginManager>();
        h.Step(2);
    }

    public void Dispose()
    {
        h.Dispose();
        log.Dispose();
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(5, 0)] // one first try and four retries, all failing
    public void A_failed_upload_is_tried_again_later_and_lands_once(int failures, int landed)
    {
        cloud.failWrites = failures;
        lm.UploadRecord("leaderboards/classicNormal/p1", "{\"score\":48}", "Normal high score 48");
        // The sum of the delays plus five seconds outlasts the last retry, so a write missing
        // afterwards was given up and is not still waiting.
        h.StepSeconds(LoginManager.uploadRetryDelays.Sum() + 5);
        Assert.Equal(landed, cloud.Writes.Count(p => p == "leaderboards/classicNormal/p1"));
        // Three failures leave three log lines. Five equal the first try plus four retries, which
        // is also the most that can be logged.
        Assert.Equal(Math.Min(failures, LoginManager.uploadRetryDelays.Length + 1),
            log.Lines.Count(l => l.StartsWith("Normal high score 48 upload failed: offline", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_newer_record_of_the_same_path_replaces_one_still_waiting()
    {
        cloud.failWrites = 1;
        lm.UploadRecord("leaderboards/classicNormal/p1", "{\"score\":48}", "old");
        // Two frames let the first write fail, so the old record is waiting for its retry when the
        // new one arrives.
        h.Step(2);
        lm.UploadRecord("leaderboards/classicNormal/p1", "{\"score\":96}", "new");
        h.StepSeconds(LoginManager.uploadRetryDelays.Sum() + 5);
        Assert.Single(cloud.Writes);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("old uploaded", StringComparison.Ordinal));
    }
}
