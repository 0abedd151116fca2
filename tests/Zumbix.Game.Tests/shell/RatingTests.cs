/*
 * Drives the rating prompt, its stored answer and the store link through a headless host, and the
 * rating button through an embedded cloud. In the first fixture Launch replaces the host but keeps
 * the temporary folder, so an answer saved in one launch is what the next one starts from, and
 * stepping the clock brings prompts up and takes the manager away. In the second the constructor
 * ties host and cloud to one pump, so sign-in, payment and the button's reaction come about as
 * frames are stepped.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;
using Zumbix.Cloud;
using Zumbix.Cloud.Execution;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Rating;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Rating;

/// <summary>The rating manager in a main menu, in a data folder that lives across launches.</summary>
[Collection(AppSettingsCollection.Name)]
public sealed class RatingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random part keeps the folders of the
    /// cases apart while the launches within one case share theirs.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-rate-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly List<string> logs = new();
    private readonly LogCapture sink;
    private HeadlessHost? h;

    /// <summary>
    /// The folder exists before a test plants a rating file in it. The sink outlives the hosts:
    /// Launch attaches each new one to it, so logs still holds the lines of earlier launches.
    /// </summary>
    public RatingTests()
    {
        Directory.CreateDirectory(dir);
        sink = new LogCapture(hostless: false, onLine: (_, m) => { lock (logs) logs.Add(m); });
    }

    /// <summary>
    /// The store page is set through a static call and would outlast this instance, so it is
    /// configured with null again. A folder that cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        h?.Dispose();
        sink.Dispose();
        StoreSettings.Configure(null);
        try { Directory.Delete(dir, true); } catch { }
    }

    private string FilePath => Path.Combine(dir, "rateHistory.hst");

    /// <summary>
    /// Ends the previous launch before starting another; MemberNotNull lets callers use h
    /// afterwards without a check. The platform has to be in place before LoadNow, because loading
    /// the scene creates the manager. The two frames let the new objects start before a test looks
    /// at them.
    /// </summary>
    [MemberNotNull(nameof(h))]
    private void Launch(string version = "1.0.0", string firstScene = "MainMenu")
    {
        h?.Dispose();
        h = sink.Attach(new HeadlessHost());
        GameContext.current.platform = new PlatformServices(dir, version, "en", h.backend.Window, h.backend.Renderer) { launchExternal = false, files = { lockstep = true } };
        h.host.scenes.Register("MainMenu", _ => { SceneKit.Canvas(); RateManager.Create(); });
        h.host.scenes.Register("Classic", _ => { SceneKit.Canvas(); RateManager.Create(); });
        h.host.scenes.LoadNow(firstScene);
        h.Step(2);
    }

    private GameObject? Panel => GameObject.Find("RatePanel");

    /// <summary>
    /// Clicks at the button's position instead of calling its handler, so the panel must already be
    /// open. Single throws unless exactly one button has the name.
    /// </summary>
    private void Press(string name)
    {
        var b = Panel.NotNull().GetComponentsInChildren<Button>().Single(x => x.gameObject.name == name);
        h.NotNull().ClickWorld(new Vector2(b.transform.position.X, b.transform.position.Y));
    }

    private bool Logged(string line) { lock (logs) return logs.Any(l => l.StartsWith(line, StringComparison.Ordinal)); }

    [Fact]
    public void A_fresh_install_may_be_asked_and_the_prompt_waits_for_the_delay()
    {
        Launch();
        Assert.True(Logged("application version  1.0.0  statusCanRate"));
        var m = RateManager.instance.NotNull();
        Assert.Equal(RateStatus.CanRate, m.status);
        m.RateGame();
        // The two waits add up to rateDelay + 0.1 s, so the panel must be missing half a second
        // before the delay ends and there just after it, whatever the delay is.
        h.StepSeconds(m.rateDelay - 0.5f, 0.1f);
        Assert.Null(Panel);
        h.StepSeconds(0.6f, 0.1f);
        Assert.NotNull(Panel);
        Assert.Same(GameObject.FindWithTag("Canvas").NotNull().transform, Panel.transform.parent);
    }

    [Theory]
    [InlineData("Rate", RateStatus.Rated, true)]
    [InlineData("Later", RateStatus.Later, false)]
    [InlineData("Decline", RateStatus.Declined, false)]
    public void An_answer_is_stored_for_the_installed_version_and_ends_the_asking(string button, RateStatus answer, bool opensStore)
    {
        Launch();
        RateManager.instance.NotNull().RateAction();
        h.StepSeconds(0.6f);
        Press(button);
        Assert.Equal(answer, RateManager.instance.status);
        // The file holds the number of the enum value under the version: Decline gives 1 and Later
        // gives 2, the figures the tests below write out.
        Assert.Equal("{\"ratedVersion\":{\"1.0.0\":" + (int)answer + "}}", File.ReadAllText(FilePath));
        Assert.True(Logged("SaveRateHistory"));
        Assert.Equal(opensStore ? new[] { StoreSettings.DefaultStorePage } : Array.Empty<string>(), GameContext.current.platform.NotNull().OpenedAddresses);
        h.StepSeconds(0.6f);
        Assert.Null(Panel);

        // the same run: only "later" lets a further request show the prompt
        RateManager.instance.RateGame();
        h.StepSeconds(RateManager.instance.rateDelay + 0.2f, 0.1f);
        Assert.Equal(answer == RateStatus.Later, Panel != null);

        // the next launch: any answer removes the manager, and a prompt shown meanwhile, a second after it starts
        Launch();
        // The first launch logged statusCanRate, so its line cannot satisfy this check although
        // logs still holds it.
        Assert.True(Logged("application version  1.0.0  status" + answer));
        Assert.NotNull(RateManager.instance);
        RateManager.instance.RateMyGame();
        h.StepSeconds(0.5f);
        Assert.Equal(answer == RateStatus.Later, Panel != null);
        // Together 1.1 s, just past the second after which the manager goes; at 0.5 s it was still
        // there and, after Later, had its panel open.
        h.StepSeconds(0.6f);
        Assert.Null(RateManager.instance);
        Assert.Null(Panel);
    }

    [Fact]
    public void A_new_version_of_the_app_may_be_asked_again()
    {
        File.WriteAllText(FilePath, "{\"ratedVersion\":{\"1.0.0\":0}}");
        Launch("1.1.0");
        Assert.Equal(RateStatus.CanRate, RateManager.instance.NotNull().status);
        // Longer than the second after which an answered version loses its manager, so finding it
        // here shows that the answer for 1.0.0 does not count for 1.1.0.
        h.StepSeconds(1.5f);
        Assert.NotNull(RateManager.instance);
        RateManager.instance.RateLater();
        Assert.Equal("{\"ratedVersion\":{\"1.0.0\":0,\"1.1.0\":2}}", File.ReadAllText(FilePath));
    }

    [Theory]
    [InlineData("Classic", "MainMenu", true)]
    [InlineData("MainMenu", "MainMenu", false)]
    [InlineData("Classic", "Classic", false)]
    public void Coming_back_from_a_game_asks_for_a_rating(string before, string after, bool asks)
    {
        // Of the three rows only the way from Classic to MainMenu schedules the request; loading
        // the same scene again does not. IsInvoking looks at the pending call, so the test need
        // not wait for a panel.
        Launch(firstScene: before);
        h.host.scenes.LoadNow(after);
        h.Step(2);
        var m = RateManager.instance.NotNull();
        Assert.Equal(asks, m.IsInvoking(m.RateMyGame));
    }

    [Fact]
    public void A_rating_panel_opened_from_a_menu_button_answers_and_closes_with_or_without_a_manager()
    {
        Launch();
        var canvas = GameObject.FindWithTag("Canvas").NotNull().transform;
        RatePanel.Template().Instantiate(canvas);
        h.StepSeconds(0.6f);
        Press("Decline");
        h.StepSeconds(0.6f);
        Assert.Null(Panel);
        Assert.Equal(RateStatus.Declined, RateManager.instance.NotNull().status);
        // About 1.7 s have passed since the launch, yet the manager stays: its removal depends on
        // the status it started with, not on an answer given during the run.
        h.StepSeconds(0.5f);
        Assert.NotNull(RateManager.instance); // the answer counts from the next launch on

        Launch();
        // The stored Declined removes the manager, so the next panel has none to pass its answer
        // to and must open the store and close without it.
        h.StepSeconds(1.1f);
        Assert.Null(RateManager.instance);
        RatePanel.Template().Instantiate(GameObject.FindWithTag("Canvas").NotNull().transform);
        h.StepSeconds(0.6f);
        Press("Rate");
        h.StepSeconds(0.6f);
        Assert.Null(Panel);
        Assert.Equal(new[] { StoreSettings.DefaultStorePage }, GameContext.current.platform.NotNull().OpenedAddresses);
    }

    // built per case, not per discovery: the row carries only its name
    private static readonly Dictionary<string, Func<byte[]>> hostileFiles = new()
    {
        ["empty"] = () => Encoding.UTF8.GetBytes(""),
        ["a word"] = () => Encoding.UTF8.GetBytes("rated"),
        ["versions as a list"] = () => Encoding.UTF8.GetBytes("{\"ratedVersion\":[0]}"),
        ["answer as text"] = () => Encoding.UTF8.GetBytes("{\"ratedVersion\":{\"1.0.0\":\"0\"}}"),
        ["answer out of range"] = () => Encoding.UTF8.GetBytes("{\"ratedVersion\":{\"1.0.0\":99}}"),
        ["answer too large"] = () => Encoding.UTF8.GetBytes("{\"ratedVersion\":{\"1.0.0\":1e30}}"),
        ["answer not whole"] = () => Encoding.UTF8.GetBytes("{\"ratedVersion\":{\"1.0.0\":0.5}}"),
        ["duplicate versions"] = () => Encoding.UTF8.GetBytes("{\"ratedVersion\":{\"1.0.0\":0,\"1.0.0\":1}}"),
        ["deep nesting"] = () => Encoding.UTF8.GetBytes(new string('{', 50_000)),
        ["not UTF-8"] = () => new byte[] { 0xc3, 0x28, 0xa0, 0xa1 },
        ["huge version name"] = () => Encoding.UTF8.GetBytes("{\"ratedVersion\":{\"" + new string('9', 5_000_000) + "\":0}}"),
    };

    public static TheoryData<string> HostileFiles => new(hostileFiles.Keys);

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_broken_rating_file_counts_as_not_rated_and_says_so(string what)
    {
        File.WriteAllBytes(FilePath, hostileFiles[what]());
        Launch();
        Assert.Equal(RateStatus.CanRate, RateManager.instance.NotNull().status);
        lock (logs) Assert.Contains(logs, l => l.StartsWith("rating history", StringComparison.Ordinal));
        h.StepSeconds(1.5f);
        Assert.NotNull(RateManager.instance);
        RateManager.instance.RateDecline();
        // The broken content is replaced, not merged: even the row that lists 1.0.0 twice ends
        // with this single entry.
        Assert.Equal("{\"ratedVersion\":{\"1.0.0\":1}}", File.ReadAllText(FilePath));
    }

    [Theory]
    [InlineData("https://store.example/zumbix", "https://store.example/zumbix", true)]
    [InlineData("  http://store.example/z?id=1  ", "http://store.example/z?id=1", true)]
    [InlineData("", StoreSettings.DefaultStorePage, true)]
    [InlineData("javascript:alert(1)", StoreSettings.DefaultStorePage, false)]
    [InlineData("file:///etc/passwd", StoreSettings.DefaultStorePage, false)]
    [InlineData("store.example/zumbix", StoreSettings.DefaultStorePage, false)]
    public void The_store_page_is_a_setting_and_only_a_web_address_is_taken(string setting, string opened, bool taken)
    {
        // Empty counts as taken and means the default page, surrounding spaces are trimmed, and an
        // address without http or https is refused and leaves the default.
        Assert.Equal(taken, StoreSettings.Configure(setting));
        Launch();
        RateManager.instance.NotNull().RateNow();
        Assert.Equal(new[] { opened }, GameContext.current.platform.NotNull().OpenedAddresses);
    }
}

/// <summary>The rating button against the embedded cloud and its back end, which pays the review bonus.</summary>
public sealed class RateButtonTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-review-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly List<string> logs = new();
    private readonly LogCapture sink;
    private readonly HeadlessHost h;
    private readonly EmbeddedCloud cloud;
    /// <summary>
    /// Serves as the cloud's executor and as the host's frame runner; FrameStarting also runs what
    /// is pending, so cloud work comes before the frame's own.
    /// </summary>
    private readonly CloudPump pump = new();

    /// <summary>
    /// The order matters: the seed file is on disk before the cloud opens with that folder, and the
    /// cloud is in GameContext before the scene loads.
    /// </summary>
    public RateButtonTests()
    {
        sink = new LogCapture(hostless: false, onLine: (_, m) => { lock (logs) logs.Add(m); });
        h = sink.Attach(new HeadlessHost());
        h.frameRunner = pump.Run;
        h.host.FrameStarting += pump.RunPending;
        GameContext.current.platform = new PlatformServices(Path.Combine(dir, "client"), "1.4.2", "en", h.backend.Window, h.backend.Renderer) { launchExternal = false, files = { lockstep = true } };
        // the store offers the installed version: only its review is paid
        var seed = Directory.CreateDirectory(Path.Combine(dir, "seed")).FullName;
        File.WriteAllText(Path.Combine(seed, "version.json"), "{ \"android\": \"1.4.2\" }");
        cloud = EmbeddedCloud.Open(Path.Combine(dir, "cloud", "cloud.db"), Path.Combine(dir, "client"), new EmbeddedCloudOptions { Executor = pump, SeedFolder = seed });
        GameContext.current.cloud = cloud;
        h.host.scenes.Register("MainMenu", _ => SceneKit.Canvas());
        h.host.scenes.LoadNow("MainMenu");
        h.Step(2);
    }

    /// <summary>
    /// The host uses the cloud and the cloud uses the pump, so they are disposed in that order. The
    /// folder comes last, because the cloud's database lies in it.
    /// </summary>
    public void Dispose()
    {
        h.Dispose();
        cloud.Dispose();
        pump.Dispose();
        sink.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    // each frame drains the cloud first, so a wait is a count of frames
    private bool Until(Func<bool> condition, float seconds = 10) => h.StepUntil(condition, seconds);

    private bool Logged(string line) { lock (logs) return logs.Contains(line); }

    [Fact]
    public void Reviewing_version_1_4_2_writes_its_record_opens_the_store_and_ends_once_paid()
    {
        var canvas = GameObject.FindWithTag("Canvas").NotNull().transform;
        // the button may come before the account: it listens once there is one
        var rate = RatePanel.RateButton(canvas, Vector3.Zero, new Vector2(460, 90));
        // One frame starts the button: it has logged the version with underscores for dots, 1.4.2
        // as 1_4_2, but has no reference yet, because the path needs a user ID.
        h.Step();
        Assert.True(Logged("current version is 1_4_2"));
        Assert.Null(rate.reference);
        LoginManager.instance.NotNull().SignInAnonymously("Reviewer");
        Assert.True(Until(() => rate.reference != null), "the button never listened");
        var uid = LoginManager.instance.localUser.userID;
        Assert.Equal("userGolds/" + uid + "/addedSpent/version_1_4_2", rate.reference.NotNull().Path);
        Assert.True(rate.button.NotNull().interactable);

        h.ClickWorld(Vector2.Zero);
        Assert.Equal(new[] { StoreSettings.DefaultStorePage }, GameContext.current.platform.NotNull().OpenedAddresses);
        Assert.True(Until(() => !rate.button.interactable), "the paid bonus never reached the button");
        Assert.True(Logged("app is already rated for this version"));

        // RunUntil keeps the pump going while the read is pending, since no frame is stepped here.
        // The count of three below rules out further fields.
        var review = pump.RunUntil(cloud.Database.GetReference("userReviews/" + uid + "/1_4_2").GetValueAsync());
        Assert.Equal("reviewBonus", review.GetString("type"));
        Assert.Equal("1_4_2", review.GetString("reviewVersion"));
        Assert.Equal(100, review.GetInt32("amount"));
        Assert.Equal(3, review.ChildrenCount);
    }

    [Fact]
    public void A_button_shown_again_after_the_bonus_was_paid_is_unusable_at_once()
    {
        LoginManager.instance.NotNull().SignInAnonymously("Paid");
        Assert.True(Until(() => LoginManager.instance.localUser?.userID != null));
        var canvas = GameObject.FindWithTag("Canvas").NotNull().transform;
        var first = RatePanel.RateButton(canvas, Vector3.Zero, new Vector2(460, 90));
        h.Step();
        first.RateThisVersion();
        Assert.True(Until(() => !first.button.NotNull().interactable));
        Component.Destroy(first.gameObject);
        h.Step();

        // Never clicked, so what disables it is the payment already recorded; the first button is
        // gone after the frame above.
        var again = RatePanel.RateButton(canvas, Vector3.Zero, new Vector2(460, 90));
        Assert.True(Until(() => !again.button.NotNull().interactable, 5));
    }
}
