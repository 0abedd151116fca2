using System.Collections;
using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// The start scene's routine: waits until the cloud services are usable and the texts of the
/// language are loaded, then opens the sign-in scene. When the cloud cannot be opened the player
/// is told and can try again.
/// </summary>
public sealed class StartupManager : Component
{
    /// <summary>True once the texts of the current language are loaded (the localization manager sets it).</summary>
    private static readonly HostLocal<Func<bool>> localizationReadyPerGame = new(() => () => true);
    /// <summary>Kept per game (host): two games in one process never share it.</summary>
    public static Func<bool> localizationReady
    {
        get => localizationReadyPerGame.Value;
        set => localizationReadyPerGame.Value = value;
    }
    public string nextScene = "LoginScene";
    public bool ready;
    public Label? statusLabel;
    public Button? retryButton;
    private bool reported;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        while (true)
        {
            if (GameContext.current.cloud != null)
            {
                ready = true;
                Log.Info("cloud services are available");
                break;
            }
            if (GameContext.current.cloudError != null && !reported)
            {
                reported = true;
                Log.Error("cloud services are not available: " + GameContext.current.cloudError);
                Ui.SetKey(statusLabel, "cloudUnavailable");
                retryButton?.gameObject.SetActive(true);
            }
            yield return null;
        }
        while (!localizationReady()) yield return null;
        Log.Info("Starting with menu....");
        SceneManager.LoadScene(nextScene);
    }

    public void Retry()
    {
        reported = false;
        retryButton?.gameObject.SetActive(false);
        Ui.SetKey(statusLabel, "loading");
        GameContext.current.RetryCloud?.Invoke();
    }
}
