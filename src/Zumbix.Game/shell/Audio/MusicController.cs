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

    private bool checkPending;
    // one bit per track of MusicTracks: wanted by a check, handed to the workers, failed (logged once)
    private int wanted = 1, asked, failed;
    private bool firstFrameOut;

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
    }

    protected override void Start()
    {
        var active = SceneManager.GetActiveScene();
        if (active.IsValid) mySceneName = active.name;
        gamePanelState = false;
        SwitchClips();
    }

    protected override void Update()
    {
        // nothing is made before the first frame is out: then the menu track, a game's once it is wanted
        if (firstFrameOut && (wanted & ~asked) != 0)
        {
            for (var i = 0; i < MusicTracks.Count; i++)
                if ((wanted & ~asked & (1 << i)) != 0) MusicTracks.Start(i);
            asked |= wanted;
        }
        firstFrameOut = true;
        var took = false;
        for (var i = 0; i < MusicTracks.Count; i++)
        {
            if (Track(i) != null || MusicTracks.Peek(i) is not { IsCompleted: true } done) continue;
            if (done.IsCompletedSuccessfully)
            {
                SetTrack(i, done.Result);
                took = true;
            }
            else if ((failed & (1 << i)) == 0)
            {
                failed |= 1 << i;
                Log.Error("music could not be made: " + (done.Exception?.InnerException?.Message ?? "cancelled"));
            }
        }
        if (took) SwitchClips();
    }

    private AudioClip? Track(int i) => i switch { 0 => menuMusic, 1 => classicMusic, 2 => levelMusic, _ => todayMusic };

    private void SetTrack(int i, AudioClip clip)
    {
        if (i == 0) menuMusic = clip;
        else if (i == 1) classicMusic = clip;
        else if (i == 2) levelMusic = clip;
        else todayMusic = clip;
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
            var index = mySceneName switch { "Classic" => 1, "LevelScene" => 2, "TodayScene" => 3, _ => -1 };
            if (index > 0)
            {
                gameMusic = Track(index);
                // made on first use; the next frame hands it to the workers and a later one plays it
                if (gameMusic == null) wanted |= 1 << index;
            }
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

/// <summary>
/// The menu track and the three game tracks (0 menu, 1 classic, 2 level, 3 daily), each made once per
/// run on a worker thread when it is first asked for: together they are megabytes of samples.
/// </summary>
public static class MusicTracks
{
    public const int Count = 4;
    private static readonly object gate = new();
    private static readonly Task<AudioClip>[] shared = new Task<AudioClip>[Count];

    /// <summary>The track's making, started now unless it has started already (again if it failed).</summary>
    public static Task<AudioClip> Start(int index)
    {
        lock (gate)
        {
            var t = shared[index];
            if (t == null || t.IsFaulted || t.IsCanceled)
                Volatile.Write(ref shared[index], t = index == 0 ? Task.Run(SoundSynth.MenuMusic) : Task.Run(() => SoundSynth.GameMusic(index - 1)));
            return t;
        }
    }

    /// <summary>The track's making if it was asked for, else null.</summary>
    public static Task<AudioClip> Peek(int index) => Volatile.Read(ref shared[index]);

    /// <summary>All four, in order, each started unless it has started already.</summary>
    public static Task<AudioClip[]> Load() => Task.WhenAll(Start(0), Start(1), Start(2), Start(3));
}
