using System.Numerics;
using MimeKit;
using Zumbix.Cloud;
using Zumbix.Cloud.Execution;
using Zumbix.Cloud.Server;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Tests.Accounts;

/// <summary>
/// The game in a data folder of its own against a real embedded cloud file in a temp folder, with
/// the scenes registered. Other data folders can open the same cloud file, as a second computer would.
/// The cloud runs in lockstep with the frames: each frame drains its pending work first, so a wait
/// steps frames, never the wall clock.
/// </summary>
public sealed class AccountScene : IDisposable
{
    public const string OperatorEmail = "ops@example.com";

    public readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-accounts-" + Guid.NewGuid().ToString("N")[..10]);
    public readonly LogCapture log = new(hostless: false);
    private HeadlessHost? host;
    private EmbeddedCloud? openCloud;
    private string? clientName;
    /// <summary>The game of the open run: only between <see cref="Open"/> and <see cref="Close"/>.</summary>
    public HeadlessHost h => host ?? throw new InvalidOperationException("the game is not open");
    /// <summary>The cloud file as the open run sees it.</summary>
    public EmbeddedCloud cloud => openCloud ?? throw new InvalidOperationException("the game is not open");
    /// <summary>Runs the cloud's work of every run of this fixture, one frame's worth at the start of each frame.</summary>
    public readonly CloudPump pump = new();

    public string CloudFile => Path.Combine(dir, "cloud", "cloud.db");
    public string Outbox => Path.Combine(dir, "cloud", "outbox");
    public string DataFolder(string client) => Path.Combine(dir, client);
    /// <summary>The data folder's name of the latest run.</summary>
    public string client => clientName ?? throw new InvalidOperationException("the game was never opened");
    /// <summary>The consent step the sign-in scene runs in this fixture; none unless a test gives one.</summary>
    public Func<Transform, Func<bool>>? consentStep;
    /// <summary>The cloud's clock in ms since 1970; the real one unless a test moves time itself.</summary>
    public Func<long>? cloudClockMs;

    /// <summary>Starts the game on a client data folder (no scene yet), in a window of the given size.</summary>
    public void Open(string clientName = "client", int width = 720, int height = 1280)
    {
        this.clientName = clientName;
        host = log.Attach(new HeadlessHost(width, height));
        h.frameRunner = pump.Run;
        h.host.FrameStarting += pump.RunPending;
        GameContext.current.platform = new PlatformServices(DataFolder(clientName), "1.0.0", "en", h.backend.Window, h.backend.Renderer) { launchExternal = false, files = { lockstep = true } };
        openCloud = EmbeddedCloud.Open(CloudFile, DataFolder(clientName), new EmbeddedCloudOptions
        {
            OperatorEmails = [OperatorEmail],
            // the fewest hash rounds the cloud allows: sign-ups and sign-ins stay quick
            Auth = new AuthSettings { PasswordIterations = 100_000 },
            Executor = pump,
            ClockMs = cloudClockMs,
        });
        GameContext.current.cloud = cloud;
        GameApp.RegisterScenes(h.host);
        if (!h.host.scenes.Has(LoginScene.Name)) h.host.scenes.Register(LoginScene.Name, LoginScene.Build);
        // the app wires its consent manager in; these tests put their own step (or none) in its place
        LoginScene.consentStep = consentStep;
    }

    /// <summary>Ends the run: the window closes and the cloud file is let go.</summary>
    public void Close()
    {
        host?.Dispose();
        openCloud?.Dispose();
        host = null;
        openCloud = null;
    }

    /// <summary>Loads the sign-in scene and lets its panel slide in.</summary>
    public void LoadLogin()
    {
        h.host.scenes.LoadNow(LoginScene.Name);
        h.StepSeconds(0.7f);
    }

    public string Scene => h.host.scenes.active.name;
    public LoginManager manager => LoginManager.instance.NotNull();
    public bool Loading => LoadingViewItem.instance?.loadingView is { alive: true };

    /// <summary>Steps frames (each draining the cloud) until the condition holds, at most the given game time.</summary>
    public bool Until(Func<bool> condition, float seconds = 15) => h.StepUntil(condition, seconds);

    /// <summary>The first live component of a type in the tree.</summary>
    public T? Find<T>() where T : class => h.host.FindFirst(o => o.GetComponent<T>() != null)?.GetComponent<T>();

    public T Panel<T>() where T : class
    {
        Assert.True(Until(() => Find<T>() != null, 2), typeof(T).Name + " is not shown");
        h.StepSeconds(0.7f); // slides in
        var panel = Find<T>();
        Assert.True(panel != null, typeof(T).Name + " went away as it slid in");
        return panel;
    }

    /// <summary>Clicks the middle of a control, as the player does.</summary>
    public void Click(Component control)
    {
        var p = control.transform.position;
        h.ClickWorld(new Vector2(p.X, p.Y));
    }

    /// <summary>Clicks a button that must be usable.</summary>
    public void Press(Button? button)
    {
        Assert.True(button != null, "there is no such button");
        Assert.True(button.isActiveAndEnabled, button.gameObject.name + " is not shown");
        Assert.True(button.interactable, button.gameObject.name + " is not usable");
        Click(button);
    }

    /// <summary>Clicks into a field and types.</summary>
    public void Type(TextField? field, string text)
    {
        Assert.True(field != null, "there is no such field");
        Click(field);
        Assert.True(field.isFocused, field.gameObject.name + " did not take the keyboard");
        h.Type(text);
    }

    /// <summary>Pastes the clipboard into the focused field with Ctrl+V.</summary>
    public void Paste(TextField? field, string text)
    {
        Assert.True(field != null, "there is no such field");
        Click(field);
        h.backend.Window.ClipboardText = text;
        h.backend.HeadlessInput.Enqueue(new InputEvent(InputEventKind.KeyDown, Vector2.Zero, Key.V, ctrl: true));
        h.Step();
    }

    /// <summary>The result of a cloud call, which must succeed: the cloud is drained until it has answered.</summary>
    public T Done<T>(Task<T> task) => pump.RunUntil(task);

    /// <summary>Drains the cloud until the call has finished; it must succeed.</summary>
    public void Done(Task task) => pump.RunUntil(task);

    /// <summary>The cloud's code of a call that must fail.</summary>
    public CloudErrorCode? Refused(Task task) => Assert.ThrowsAny<CloudException>(() => pump.RunUntil(task)).Code;

    public static string? KeyOf(Label? label) => label.NotNull().gameObject.GetComponent<TextKey>()?.key;

    public string? CloudText(string path)
    {
        return Done(cloud.Database.GetReference(path).GetValueAsync()).GetRawJsonValue();
    }

    /// <summary>The code of the newest e-mail in the outbox whose subject has the word.</summary>
    public string CodeFromOutbox(string subjectWord)
    {
        Assert.True(Until(() => Directory.Exists(Outbox) && Directory.GetFiles(Outbox, "*.eml").Length > 0, 5), "no e-mail in the outbox");
        return CodeInOutbox(subjectWord);
    }

    // the newest matching e-mail already in the outbox: no frames needed, the game may be closed
    private string CodeInOutbox(string subjectWord)
    {
        var mail = Directory.GetFiles(Outbox, "*.eml").Order().Select(f => MimeMessage.Load(f))
            .Last(m => m.Subject?.Contains(subjectWord, StringComparison.OrdinalIgnoreCase) == true);
        var body = mail.TextBody ?? "";
        var at = body.IndexOf("code=", StringComparison.Ordinal);
        Assert.True(at >= 0, "the e-mail has no code");
        return new string(body[(at + 5)..].TakeWhile(char.IsLetterOrDigit).ToArray());
    }

    /// <summary>Signs the operator up on that cloud and confirms the address from the outbox, as its owner does: rights come with a verified address.</summary>
    public Zumbix.Cloud.Auth.CloudUser SignUpOperator(Zumbix.Cloud.ICloudServices on, string password)
    {
        Done(on.Auth.CreateUserWithEmailAndPasswordAsync(OperatorEmail, password));
        Done(on.Auth.SendEmailVerificationAsync());
        return Done(on.Auth.ConfirmEmailVerificationAsync(CodeInOutbox("confirm")));
    }

    /// <summary>Signs up an e-mail account straight through the cloud, as if on another computer.</summary>
    public string SignUpElsewhere(string email, string password)
    {
        using var other = EmbeddedCloud.Open(CloudFile, DataFolder("elsewhere-" + Guid.NewGuid().ToString("N")[..6]), new EmbeddedCloudOptions
        {
            OperatorEmails = [OperatorEmail],
            Auth = new AuthSettings { PasswordIterations = 100_000 },
            Executor = pump,
        });
        return Done(other.Auth.CreateUserWithEmailAndPasswordAsync(email, password)).UserId;
    }

    public void Dispose()
    {
        try { Close(); } catch { }
        pump.Dispose();
        log.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }
}
