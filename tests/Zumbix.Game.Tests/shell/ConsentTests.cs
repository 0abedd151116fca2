/*
 * Drives the consent manager from the first question to the stored answer, and through restarts,
 * broken files and a file that cannot be written. The constructor makes a temporary folder and
 * calls Launch, which builds a headless host, points the global GameContext and
 * GDPRManager.startAds at recorders, and loads a scene holding the manager. Tests then call Ask or
 * ConsentStep, click buttons by name with Press, and compare the callbacks, events, ad starts and
 * file text. Relaunch stands for a second run of the game over the same folder.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;
using Zumbix.Cloud.Analytics;
using Zumbix.Engine;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Consent;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Consent;

/// <summary>The consent manager in a fresh data folder, with a sign-in-like scene that has a canvas.</summary>
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a fresh name here keeps one case's stored
    /// answer from being found by another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-consent-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Not cleared by Relaunch, so a line found here may come from an earlier launch. The callback
    /// that fills it and the code that reads it both lock the list.
    /// </summary>
    private readonly List<string> logs = new();
    private readonly List<string> events = new();
    private readonly List<bool> adsStarted = new();
    private readonly LogCapture sink;
    private HeadlessHost h;

    private sealed class Capture(List<string> into) : IAnalytics { public void LogEvent(string name) { lock (into) into.Add(name); } }

    public ConsentTests()
    {
        Directory.CreateDirectory(dir);
        sink = new LogCapture(hostless: false, onLine: (_, m) => { lock (logs) logs.Add(m); });
        Launch();
    }

    private string FilePath => Path.Combine(dir, "statusGDPR.gdpr");

    private GDPRManager Manager => GDPRManager.instance.NotNull();

    /// <summary>
    /// The attribute tells the compiler that h is assigned here, which lets the constructor leave
    /// that to this method.
    /// </summary>
    [MemberNotNull(nameof(h))]
    private void Launch()
    {
        // The host comes first because the platform services below take their window and renderer
        // from its backend.
        h = sink.Attach(new HeadlessHost());
        GameContext.current.platform = new PlatformServices(dir, "1.0.0", "en", h.backend.Window, h.backend.Renderer) { launchExternal = false, files = { lockstep = true } };
        GameContext.current.analytics = new Capture(events);
        // The recorder is bound to this one list, so Relaunch empties the list rather than
        // replacing it.
        GDPRManager.startAds = adsStarted.Add;
        h.host.scenes.Register("LoginScene", _ => { SceneKit.Canvas(); GDPRManager.Ensure(); });
        h.host.scenes.LoadNow("LoginScene");
        h.Step(2);
    }

    /// <summary>
    /// Only the folder's contents and the log lines carry over. The host is new and the recorded
    /// events and ad starts are emptied, so later assertions see just what the second run did.
    /// </summary>
    private void Relaunch()
    {
        h.Dispose();
        adsStarted.Clear();
        events.Clear();
        Launch();
    }

    public void Dispose()
    {
        h.Dispose();
        sink.Dispose();
        // Cleaning up is best effort: a folder that cannot be deleted does not fail the test.
        try { Directory.Delete(dir, true); } catch { }
    }

    private GameObject? Panel => GameObject.Find("GDPRPanel");

    private void Press(string name)
    {
        // Single throws when the panel has no button of that name or more than one, so a click
        // cannot land on an arbitrary match.
        var b = Panel.NotNull().GetComponentsInChildren<Button>().Single(x => x.gameObject.name == name);
        h.ClickWorld(new Vector2(b.transform.position.X, b.transform.position.Y));
    }

    private bool Logged(string line) { lock (logs) return logs.Any(l => l.StartsWith(line, StringComparison.Ordinal)); }

    /// <summary>Asks for consent the way the sign-in scene does; counts the callbacks.</summary>
    private int[] Ask()
    {
        // A one-element array lets the caller keep watching the count after this method returns; a
        // returned int would be frozen before the player has answered.
        var calls = new int[1];
        Manager.CheckGDPR(() => calls[0]++);
        h.StepSeconds(0.6f); // the panel slides in
        return calls;
    }

    [Theory]
    [InlineData(true, "Yes", "{\"consentStatus\":{\"status\":true}}", "GDPR_True", "yesText")]
    [InlineData(false, "No", "{\"consentStatus\":{\"status\":false}}", "GDPR_False", "noText")]
    public void A_first_run_asks_once_and_stores_the_answer(bool agree, string button, string json, string analytics, string confirmKey)
    {
        Assert.True(Manager.MustAskConsent());
        var calls = Ask();
        Assert.True(Logged("gdpr file not found"));
        Assert.True(Logged("showing gdpr panel"));
        Assert.NotNull(Panel);
        Assert.Same(GameObject.FindWithTag("Canvas").NotNull().transform, Panel.transform.parent);

        // The first click only opens the confirmation. The callback count and the file are checked
        // here to show that nothing is settled until Confirm.
        Press(button);
        Assert.NotNull(GameObject.Find("ConfirmPanel"));
        Assert.Equal(Texts.Get(confirmKey), Panel.GetComponent<PanelGDPR>().NotNull().confirmText.NotNull().text);
        Assert.False(Manager.gdprProcessed);
        Assert.Equal(0, calls[0]);
        Assert.False(File.Exists(FilePath));

        Press("Confirm");
        Assert.True(Manager.gdprProcessed);
        Assert.Equal(agree, Manager.consentStatus);
        Assert.Equal(1, calls[0]);
        Assert.Equal(json, File.ReadAllText(FilePath));
        Assert.Equal(new[] { analytics }, events);
        Assert.Equal(new[] { agree }, adsStarted);
        Assert.True(Logged("SaveStatusGDPR"));
        h.StepSeconds(0.6f);
        Assert.Null(Panel);

        // a later sign-in in the same run neither asks nor starts the ads again
        var again = 0;
        // Once the answer is known the callback runs inside the call itself: no frame is stepped
        // before the count is checked.
        Manager.CheckGDPR(() => again++);
        Assert.Equal(1, again);
        Assert.Single(adsStarted);

        Relaunch();
        Assert.False(Manager.MustAskConsent());
        // With a stored answer the ads start once more, because this is a new run, but no
        // analytics event is sent, because no choice was made.
        var next = Ask();
        Assert.Null(Panel);
        Assert.Equal(1, next[0]);
        Assert.Equal(new[] { agree }, adsStarted);
        Assert.Equal(agree, Manager.consentStatus);
        Assert.Empty(events);
    }

    [Fact]
    public void The_choice_can_be_changed_before_it_is_confirmed_and_Escape_steps_back()
    {
        Ask();
        Press("Yes");
        Assert.True(GameObject.Find("ConfirmPanel") != null);
        Press("Change");
        Assert.Null(GameObject.Find("ConfirmPanel"));
        // Escape on the choice itself picks "no" and shows what that means
        Assert.True(DesktopKeys.CloseTopPanel(h.host));
        Assert.Equal(Texts.Get("noText"), Panel.NotNull().GetComponent<PanelGDPR>().NotNull().confirmText.NotNull().text);
        // The second step back closes only the confirmation; the question stays open, so another
        // answer can still be picked and stored.
        Assert.True(DesktopKeys.CloseTopPanel(h.host));
        Assert.Null(GameObject.Find("ConfirmPanel"));
        Assert.NotNull(Panel);
        Press("Yes");
        Press("Confirm");
        Assert.Equal("{\"consentStatus\":{\"status\":true}}", File.ReadAllText(FilePath));
    }

    [Fact]
    public void The_sign_in_step_holds_until_the_answer_is_known_and_not_at_all_once_it_is_stored()
    {
        var canvas = GameObject.FindWithTag("Canvas").NotNull().transform;
        // ConsentStep returns a function to poll. The same one is asked before the choice, after
        // the choice and after Confirm, and only the last gives true.
        var processed = GDPRManager.ConsentStep(canvas);
        h.StepSeconds(0.6f);
        Assert.Same(canvas, Panel.NotNull().transform.parent);
        Assert.False(processed());
        Press("Yes");
        Assert.False(processed());
        Press("Confirm");
        Assert.True(processed());

        Relaunch();
        // The returned function is called at once, without a frame in between, so a stored answer
        // must hold up the sign-in for no time at all.
        Assert.True(GDPRManager.ConsentStep(GameObject.FindWithTag("Canvas").NotNull().transform)());
        Assert.Null(Panel);
        Assert.Equal(new[] { true }, adsStarted);
    }

    [Fact]
    public void Asking_twice_while_the_panel_is_open_shows_one_panel_and_calls_both_back()
    {
        var first = Ask();
        // The second request comes while the first is still unanswered. It must join the open
        // panel, and one Confirm must then run both callbacks once.
        var second = Ask();
        Assert.Single(GameObject.FindWithTag("Canvas").NotNull().transform.Children, c => c.gameObject.name == "GDPRPanel");
        Press("No");
        Press("Confirm");
        Assert.Equal(1, first[0]);
        Assert.Equal(1, second[0]);
    }

    // built per case, not per discovery: the row carries only its name
    private static readonly Dictionary<string, Func<byte[]>> hostileFiles = new()
    {
        ["empty"] = () => Encoding.UTF8.GetBytes(""),
        ["not JSON"] = () => Encoding.UTF8.GetBytes("status=true"),
        ["a list"] = () => Encoding.UTF8.GetBytes("[true]"),
        ["answers not an object"] = () => Encoding.UTF8.GetBytes("{\"consentStatus\":true}"),
        ["answer as text"] = () => Encoding.UTF8.GetBytes("{\"consentStatus\":{\"status\":\"true\"}}"),
        ["answer as number"] = () => Encoding.UTF8.GetBytes("{\"consentStatus\":{\"status\":1}}"),
        ["duplicate answers"] = () => Encoding.UTF8.GetBytes("{\"consentStatus\":{\"status\":true,\"status\":false}}"),
        ["deep nesting"] = () => Encoding.UTF8.GetBytes(new string('[', 100_000)),
        ["not UTF-8"] = () => new byte[] { 0x7b, 0xff, 0xfe, 0x7d },
        ["cut short"] = () => Encoding.UTF8.GetBytes("{\"consentStatus\":{\"status\":tr"),
        ["huge"] = () => Encoding.UTF8.GetBytes("{\"consentStatus\":{\"status\":true},\"pad\":\"" + new string('x', 5_000_000) + "\"}"),
    };

    public static TheoryData<string> HostileFiles => new(hostileFiles.Keys);

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_broken_consent_file_counts_as_no_answer_and_is_replaced(string what)
    {
        // A file that parses may still be refused: the number 1 or the text "true" is not taken
        // for a yes, and a status given twice, true then false, counts as no answer instead of the
        // last one winning.
        File.WriteAllBytes(FilePath, hostileFiles[what]());
        Assert.True(Manager.MustAskConsent(), what);
        var calls = Ask();
        Assert.NotNull(Panel);
        // Either log line will do, since the cases differ in how the file is turned down.
        Assert.True(Logged("gdpr file not found") || Logged("consent file"), what);
        Press("No");
        Press("Confirm");
        Assert.Equal(1, calls[0]);
        Assert.Equal("{\"consentStatus\":{\"status\":false}}", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_consent_file_that_cannot_be_written_still_lets_the_player_in_for_this_run()
    {
        // A folder at this path makes the file write fail, whatever rights the test runs with.
        Directory.CreateDirectory(FilePath); // a folder where the file belongs
        var calls = Ask();
        Press("Yes");
        Press("Confirm");
        // Checked before the next frame, so the player is let in without waiting for the outcome
        // of the write.
        Assert.Equal(1, calls[0]);
        Assert.True(Manager.gdprProcessed);
        Assert.Equal(new[] { true }, adsStarted);
        h.Step(); // the disk's refusal reaches the game on its next frame
        // The lock is held while the list is walked, as a line added meanwhile would break the
        // enumeration.
        lock (logs) Assert.Contains(logs, l => l.StartsWith("consent could not be stored", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_an_ads_manager_the_answer_is_still_taken()
    {
        // Has to follow the constructor, because Launch sets this static hook again on every
        // start.
        GDPRManager.startAds = null;
        // Written after the scene has loaded and still honoured by Ask, so the answer is read when
        // consent is checked, not only at launch.
        File.WriteAllText(FilePath, "{\"consentStatus\":{\"status\":false}}");
        var calls = Ask();
        Assert.Equal(1, calls[0]);
        lock (logs) Assert.Contains(logs, l => l.StartsWith("no ads manager to start", StringComparison.Ordinal));
    }
}
