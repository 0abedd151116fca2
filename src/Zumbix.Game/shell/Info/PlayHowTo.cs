using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell.Info;

/// <summary>
/// The how-to-play panel: the written rules, and the film of a few moves that the game plays itself,
/// with play, pause and close. The play button shows exactly while the film is not playing.
/// </summary>
public sealed class PlayHowTo : Component, IEscapeHandler
{
    public HowToDemo? videoPlayer;
    public GameObject? videoPanel;
    public GameObject? instructionsPanel;
    public GameObject? playButton;
    /// <summary>Shown while playing, so the film can be paused without knowing to tap it.</summary>
    public GameObject? pauseButton;
    public Image? progress;

    public bool isPlaying { get; private set; }
    public bool prepared { get; private set; }
    /// <summary>The film's time in seconds.</summary>
    public float time { get; private set; }
    /// <summary>Raised when the film reaches its end.</summary>
    public event Action? loopPointReached;

    /// <summary>The line under the rules picture that tells the keyboard's keys.</summary>
    public static Label KeysLine(Transform parent, Vector3 pos)
    {
        var keys = Ui.LText(parent, "Keys", "howToKeys", pos, new Vector2(540, 120), 20, Theme.textDim);
        keys.wrap = true;
        return keys;
    }

    protected override void Awake()
    {
        InfoTexts.AddDefaults();
        if (videoPanel != null) videoPanel.SetActive(false);
    }

    /// <summary>Readies the film at its start, shows it in place of the written rules, and starts it.</summary>
    public void PrepareVideoPanel()
    {
        time = 0;
        isPlaying = false;
        prepared = true;
        if (instructionsPanel != null) instructionsPanel.SetActive(false);
        if (videoPanel != null) videoPanel.SetActive(true);
        videoPlayer?.Apply(0);
        SetCanvas();
    }

    /// <summary>Starts the film (once prepared).</summary>
    public void SetCanvas()
    {
        if (!prepared) return;
        if (time >= HowToDemo.Duration) time = 0;
        isPlaying = true;
        Refresh();
    }

    public void PlayPause()
    {
        if (!prepared) return;
        if (isPlaying) isPlaying = false;
        else SetCanvas();
        Refresh();
    }

    /// <summary>Stops the film and shows the written rules again.</summary>
    public void HideVideoPanel()
    {
        isPlaying = false;
        prepared = false;
        time = 0;
        if (videoPanel != null) videoPanel.SetActive(false);
        if (instructionsPanel != null) instructionsPanel.SetActive(true);
        Refresh();
    }

    /// <summary>Escape leaves the film first, then closes the panel.</summary>
    public void OnEscape()
    {
        if (videoPanel != null && videoPanel.activeSelf) { HideVideoPanel(); return; }
        GetComponent<PanelDisplayControl>()?.Hide();
    }

    protected override void Update()
    {
        if (isPlaying)
        {
            time += Time.unscaledDeltaTime;
            if (time >= HowToDemo.Duration)
            {
                time = HowToDemo.Duration;
                isPlaying = false;
                loopPointReached?.Invoke();
            }
        }
        if (videoPanel != null && videoPanel.activeSelf) videoPlayer?.Apply(time);
        Refresh();
    }

    private void Refresh()
    {
        if (playButton != null && playButton.activeSelf == isPlaying) playButton.SetActive(!isPlaying);
        if (pauseButton != null && pauseButton.activeSelf != isPlaying) pauseButton.SetActive(isPlaying);
        if (progress != null) progress.fillAmount = time / HowToDemo.Duration;
    }
}
