using System.Collections;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>
/// The sign-in scene: the title and the guest panel (with the way to e-mail sign-in). Once an
/// account is signed in, at once for a remembered one, the consent step runs and the main menu follows.
/// </summary>
public static class LoginScene
{
    public const string Name = "LoginScene";
    public const string NextScene = "MainMenu";

    /// <summary>
    /// The consent step after sign-in: given the canvas, it asks for consent when no answer is
    /// stored and returns a test that is true once the answer is known for this run. Null: no
    /// consent step, the main menu follows the sign-in at once.
    /// </summary>
    private static readonly HostLocal<Func<Transform, Func<bool>?>?> consentStepPerGame = new(() => null);
    /// <summary>Kept per game (host): two games in one process never share it.</summary>
    public static Func<Transform, Func<bool>?>? consentStep
    {
        get => consentStepPerGame.Value;
        set => consentStepPerGame.Value = value;
    }

    /// <summary>On the landscape canvas the title takes the left half and the panels the right one.</summary>
    public const float LandscapeLeft = -320, LandscapeRight = 320;

    public static void Build(Scene scene)
    {
        var canvas = SceneKit.Canvas();
        var ct = canvas.transform;
        Placement.Add(Logo(ct), new Vector3(LandscapeLeft, 60, 0));
        var tagline = Ui.Landscape(Ui.LText(ct, "Tagline", "tagline", new Vector3(0, 350, 0), new Vector2(640, 48), Theme.bodySize, Theme.textDim),
            new Vector3(LandscapeLeft, -40, 0), new Vector2(600, 96));
        tagline.wrap = true;
        var status = Ui.Landscape(Ui.LText(ct, "Status", "loading", new Vector3(0, -40, 0), new Vector2(600, 50), Theme.bodySize, Theme.textDim),
            new Vector3(LandscapeRight, 0, 0), new Vector2(580, 50));
        status.gameObject.SetActive(false);
        canvas.AddComponent(new LoginPanel { statusLabel = status });
    }

    private static GameObject Logo(Transform parent)
    {
        var go = Ui.Node("Logo", parent, new Vector3(0, 470, 0), new Vector2(620, 150));
        var colors = new[] { PieceColor.Red, PieceColor.Orange, PieceColor.Green, PieceColor.Blue, PieceColor.Purple, PieceColor.Magicked };
        const string title = "ZUMBIX";
        for (var i = 0; i < title.Length; i++)
        {
            var tile = Ui.Box(go.transform, "Tile" + i, new Vector3(-230 + 92 * i, 0, 0), new Vector2(86, 86), Color.white);
            tile.sprite = PieceArt.For(colors[i]);
            tile.raycastTarget = false;
            tile.transform.localRotation = i % 2 == 0 ? -4 : 4;
            Ui.Text(tile.transform, "Letter", title[i].ToString(), new Vector3(0, 2, 0), new Vector2(80, 70), 54,
                colors[i] == PieceColor.Magicked ? PieceArt.magickedText : Color.white);
        }
        return go;
    }
}

/// <summary>The sign-in scene's controller: shows the guest panel until an account is signed in, then runs consent and opens the menu.</summary>
public sealed class LoginPanel : Component
{
    public LoginStatus myLoginStatus;
    /// <summary>Shown instead of the panels while a remembered account is taken over.</summary>
    public Label? statusLabel;
    /// <summary>The guest panel, while shown.</summary>
    public GameObject? guestPanel;
    private LoginManager? manager;
    private bool listening, proceeding;

    protected override void Start()
    {
        Log.Info("Login Scene started");
        manager = LoginManager.instance;
        if (manager == null)
        {
            Log.Error("the sign-in scene has no login manager");
            return;
        }
        SetLoginState(manager.loginStatus);
        Listen(true);
        // a remembered account signs in by itself; the panels would only flash
        if (!proceeding && manager.currentAccount == null)
        {
            guestPanel = SignInTemplates.Guest().Instantiate(transform);
            // the player learns why the account is gone before choosing how to go on
            if (manager.sessionEnded) SignInTemplates.SessionEnded().Instantiate(transform);
            else if (manager.emailSignInNext) SignInTemplates.EmailSignIn().Instantiate(transform);
            manager.sessionEnded = false;
            manager.emailSignInNext = false;
        }
        else statusLabel?.gameObject.SetActive(true);
    }

    protected override void OnEnable() { if (manager != null) Listen(true); }

    protected override void OnDisable() => Listen(false);

    private void Listen(bool on)
    {
        if (manager?.loginEvent == null || listening == on) return;
        listening = on;
        if (on) manager.loginEvent.AddListener(SetLoginState);
        else manager.loginEvent.RemoveListener(SetLoginState);
    }

    public void SetLoginState(LoginStatus status)
    {
        myLoginStatus = status;
        if (status is not (LoginStatus.SignedIn or LoginStatus.FirstSignIn) || proceeding) return;
        proceeding = true;
        StartCoroutine(AfterSignIn());
    }

    private IEnumerator AfterSignIn()
    {
        Func<bool>? processed = null;
        try { processed = LoginScene.consentStep?.Invoke(transform); }
        catch (Exception e) { Log.Error("the consent step failed, going on without it: " + e.Message); }
        while (processed != null && !Answered(processed)) yield return null;
        SceneManager.LoadScene(LoginScene.NextScene);
    }

    private static bool Answered(Func<bool> processed)
    {
        try { return processed(); }
        catch (Exception e)
        {
            Log.Error("the consent state cannot be read, going on: " + e.Message);
            return true;
        }
    }
}
