using System.Collections;
using Zumbix.Engine;

namespace Zumbix.Game.Shell.Audio;

/// <summary>
/// The single, long-lived music player: the menu track, or the track of the play scene while its
/// game board is in front of every panel. It re-checks on scene changes and, at the end of the
/// frame, whenever a sliding panel enters or leaves.
/// </summary>
public sealed class MusicController : Component
{
    public const string GamePanelTag = "GamePanel";

    /// <summary>The one MusicController of the calling frame thread's game, or null.</summary>

    public static MusicController? instance

    {

        get => HostServices.OfCurrent<MusicController>();

        private set => HostServices.SetOnCurrent(value);

    }
    public AudioClip? menuMusic;
    public AudioClip? classicMusic;
    public AudioClip? levelMusic;
    public AudioClip? todayMusic;
    /// <summary>The game track chosen last.</summary>
    public AudioClip? gameMusic;
    public string? mySceneName;
    /// <summary>Whether the game board was in front at the last check.</summary>
    public bool gamePanelState;
    public AudioSource? source;

    private Task<AudioClip[]>? rendering;
    private bool checkPending;

    /// <summary>True once every track is there to be played.</summary>
    public bool tracksReady => menuMusic != null && classicMusic != null && levelMusic != null && todayMusic != null;

    /// <summary>The live controller, made (and kept across scenes) when there is none yet.</summary>
    public static MusicController Ensure() => instance ?? new GameObject("MusicController").AddComponent<MusicController>();

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
        source ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        source.loop = true;
        if (GetComponent<VolumeController>() == null)
            gameObject.AddComponent(new VolumeController { volumeItem = VolumeItem.Music, source = source });
        // the scene this controller is made in is the one it has seen; only one made outside any
        // scene meets the first scene change without a name
        var active = SceneManager.GetActiveScene();
        if (active.IsValid) mySceneName = active.name;
        SceneManager.activeSceneChanged += SceneChanged;
        MusicHooks.PanelStateChanged += CheckPanelState;
        if (!tracksReady) rendering = MusicTracks.Load();
    }

    protected override void Start()
    {
        var active = SceneManager.GetActiveScene();
        if (active.IsValid) mySceneName = active.name;
        gamePanelState = false;
        if (tracksReady) SwitchClips();
    }

    protected override void Update()
    {
        if (rendering is not { IsCompleted: true } done) return;
        rendering = null;
        if (!done.IsCompletedSuccessfully)
        {
            Log.Error("music could not be made: " + (done.Exception?.InnerException?.Message ?? "cancelled"));
            return;
        }
        var t = done.Result;
        menuMusic ??= t[0];
        classicMusic ??= t[1];
        levelMusic ??= t[2];
        todayMusic ??= t[3];
        SwitchClips();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        SceneManager.activeSceneChanged -= SceneChanged;
        MusicHooks.PanelStateChanged -= CheckPanelState;
    }

    private void SceneChanged(Scene previous, Scene next)
    {
        if (mySceneName == null)
        {
            Log.Error("this is initial scene " + next.name);
            mySceneName = next.name;
            return;
        }
        if (next.name != mySceneName) SwitchClips();
        mySceneName = next.name;
    }

    /// <summary>Re-checks the music after a panel opened or closed.</summary>
    public void PanelDeployedClosed() => CheckPanelState();

    /// <summary>At the end of this frame, chooses the music again if the board came to the front or left it.</summary>
    public void CheckPanelState()
    {
        // panels opened together in one frame need one look at the end of it
        if (checkPending || !gameObject.alive) return;
        checkPending = true;
        StartCoroutine(CheckAtEndOfFrame());
    }

    private IEnumerator CheckAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        checkPending = false;
        if (BoardInFront() != gamePanelState) SwitchClips();
    }

    /// <summary>Picks the track for the active scene and the board's place, and plays it unless it already plays.</summary>
    public void SwitchClips()
    {
        mySceneName = SceneManager.GetActiveScene().name;
        gamePanelState = BoardInFront();
        AudioClip? track;
        if (gamePanelState)
        {
            gameMusic = mySceneName switch
            {
                "Classic" => classicMusic,
                "LevelScene" => levelMusic,
                "TodayScene" => todayMusic,
                _ => gameMusic,
            };
            track = gameMusic;
        }
        else track = menuMusic;
        if (track == null || source == null) return;
        if (source.clip == track && source.isPlaying) return;
        source.clip = track;
        source.Play();
    }

    /// <summary>
    /// The board is in front when no active sibling follows its panel. Panels that asked to go this
    /// frame no longer count: the check runs just before they leave the tree.
    /// </summary>
    public static bool BoardInFront()
    {
        var board = GameObject.FindWithTag(GamePanelTag);
        if (board == null) return false;
        var parent = board.transform.parent;
        if (parent == null) return true;
        var active = 0;
        foreach (var child in parent.Children)
            if (child.gameObject.activeSelf && child.gameObject.alive) active++;
        return active == board.transform.GetSiblingIndex() + 1;
    }
}

/// <summary>The menu track and the three game tracks, made once per run on worker threads.</summary>
public static class MusicTracks
{
    private static readonly object gate = new();
    private static Task<AudioClip[]>? shared;

    /// <summary>Menu, classic, level and daily track, in that order.</summary>
    public static Task<AudioClip[]> Load()
    {
        lock (gate)
        {
            if (shared == null || shared.IsFaulted || shared.IsCanceled) shared = Task.Run(Render);
            return shared;
        }
    }

    private static async Task<AudioClip[]> Render() => await Task.WhenAll(
        Task.Run(SoundSynth.MenuMusic),
        Task.Run(() => SoundSynth.GameMusic(0)),
        Task.Run(() => SoundSynth.GameMusic(1)),
        Task.Run(() => SoundSynth.GameMusic(2)));
}
