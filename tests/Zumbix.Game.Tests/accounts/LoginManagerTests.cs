/*
 * Checks the sign-in manager against an embedded cloud kept in a temporary folder: statuses,
 * failure reasons, saved names and the remembered account. Start builds one run, in which host,
 * cloud and manager share a single pump, so cloud work advances as frames step. Stop ends that run
 * but keeps the folders and the pump, which lets a test Start again on the same client folder or
 * another one over the same cloud database. The recorded statuses outlive a run, so a test clears
 * them between runs.
 */
using Zumbix.Cloud;
using Zumbix.Cloud.Execution;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Tests.Accounts;

/// <summary>The sign-in manager against the embedded cloud: statuses, names, the remembered account.</summary>
public sealed class LoginManagerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-login-" + Guid.NewGuid().ToString("N")[..8]);
    private HeadlessHost? host;
    private EmbeddedCloud? openCloud;
    private LoginManager? manager;
    /// <summary>
    /// Shared by the runs of one test: Stop leaves it alone, and Dispose ends it after the cloud
    /// that executes on it.
    /// </summary>
    private readonly CloudPump pump = new();
    private readonly List<LoginStatus> statuses = new();
    private readonly List<string> failures = new();

    // the run Start made: a test uses them only after Start
    private HeadlessHost h => host ?? throw new InvalidOperationException("not started");
    private EmbeddedCloud cloud => openCloud ?? throw new InvalidOperationException("not started");
    private LoginManager lm => manager ?? throw new InvalidOperationException("not started");

    private string Client(string name = "client") => Path.Combine(dir, name);

    private void Start(string client = "client")
    {
        host = new HeadlessHost();
        // Frames run under the pump and each one first drains pending cloud work, so both hooks
        // must be in place before the first Step.
        h.frameRunner = pump.Run;
        h.host.FrameStarting += pump.RunPending;
        GameContext.current.platform = new PlatformServices(Client(client), "1.0.0", "en", h.backend.Window, h.backend.Renderer) { launchExternal = false, files = { lockstep = true } };
        // The database path does not depend on the client, so runs with different client folders
        // see the same accounts.
        openCloud = EmbeddedCloud.Open(Path.Combine(dir, "cloud", "cloud.db"), Client(client), new EmbeddedCloudOptions { Executor = pump });
        GameContext.current.cloud = cloud;
        manager = new GameObject("LoginManager").AddComponent<LoginManager>();
        // The listeners go on before the two steps below, so a status raised by a remembered
        // account during Start is recorded.
        lm.loginEvent.AddListener(statuses.Add);
        lm.signInFailed += failures.Add;
        h.Step(2);
    }

    private void Stop()
    {
        h.Dispose();
        cloud.Dispose();
    }

    public void Dispose()
    {
        // Stop throws through h when Start was never called; swallowing that lets the pump and the
        // folder still be cleaned up.
        try { Stop(); } catch { }
        pump.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>Steps frames (each draining the cloud) until the condition holds, at most the given game time.</summary>
    private bool Until(Func<bool> condition, float seconds) => h.StepUntil(condition, seconds);

    private string? CloudString(string path)
    {
        // Runs the pump until the read completes, so it can be polled inside an Until condition
        // without stepping a frame itself.
        return pump.RunUntil(cloud.Database.GetReference(path).GetValueAsync()).ValueText;
    }

    [Fact]
    public void First_run_without_an_account_raises_nothing()
    {
        Start();
        Assert.Equal(LoginStatus.Default, lm.loginStatus);
        Assert.Empty(statuses);
    }

    [Fact]
    public void Anonymous_sign_in_reports_signed_in_then_saves_the_name_everywhere()
    {
        Start();
        lm.SignInAnonymously("Ann");
        Assert.True(Until(() => statuses.Count > 0, 5));
        Assert.Equal(new[] { LoginStatus.SignedIn }, statuses);
        h.Step(2);
        Assert.Equal("Ann", lm.localUser.displayName);
        Assert.Equal(lm.user?.userID, lm.localUser.userID);
        Assert.True(Until(() => CloudString(CloudPaths.UserDisplayName(lm.user.NotNull().userID)) == "Ann", 5));
        Assert.True(Until(() => cloud.Auth.CurrentUser?.DisplayName == "Ann", 5));
    }

    [Fact]
    public void E_mail_sign_up_reports_first_sign_in_and_the_account_is_remembered_next_run()
    {
        Start();
        lm.SignUpNewUserEmail("bea@example.com", "correct horse 9", "Bea");
        Assert.True(Until(() => statuses.Contains(LoginStatus.FirstSignIn), 5));
        Assert.DoesNotContain(LoginStatus.SignedIn, statuses);
        var id = lm.user.NotNull().userID;
        Assert.Equal("bea@example.com", lm.localUser.email);
        Stop();
        statuses.Clear();
        Start();
        // No sign-in was called in this run: the status came from the account remembered in the
        // same client folder, within Start's own two steps.
        Assert.Equal(new[] { LoginStatus.SignedIn }, statuses);
        Assert.Equal(id, lm.user.userID);
        Assert.Equal("Bea", lm.localUser.displayName);
    }

    [Fact]
    public void A_wrong_password_fails_with_a_reason_and_changes_no_status()
    {
        Start();
        lm.SignUpNewUserEmail("cid@example.com", "right password 1", "Cid");
        Assert.True(Until(() => statuses.Contains(LoginStatus.FirstSignIn), 5));
        Stop();
        statuses.Clear();
        // A fresh client folder remembers nobody, so the empty status list below speaks for the
        // failed sign-in alone.
        Start("second-client");
        lm.SignInUser("cid@example.com", "wrong password 1");
        Assert.True(Until(() => failures.Count > 0, 5));
        Assert.Empty(statuses);
        Assert.False(lm.busy);
        // The reason is text for display, so the typed password must not appear in it.
        Assert.DoesNotContain("wrong password 1", string.Join(" ", failures));
    }

    [Fact]
    public void Signing_in_from_a_second_data_folder_finds_the_same_user_id()
    {
        Start();
        lm.SignUpNewUserEmail("dee@example.com", "pass word 12", "Dee");
        Assert.True(Until(() => statuses.Contains(LoginStatus.FirstSignIn), 5));
        var id = lm.user.NotNull().userID;
        Stop();
        statuses.Clear();
        Start("other-folder");
        lm.SignInUser("dee@example.com", "pass word 12");
        Assert.True(Until(() => statuses.Contains(LoginStatus.SignedIn), 5));
        Assert.Equal(id, lm.user.userID);
    }
}
