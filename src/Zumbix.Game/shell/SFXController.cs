using Zumbix.Engine;
using Zumbix.Game.Shell.Audio;

namespace Zumbix.Game.Shell;

/// <summary>Plays a named sound effect once, overlapping any effect still playing.</summary>
public sealed class SFXController : Component
{
    /// <summary>The one SFXController of the calling frame thread's game, or null.</summary>
    public static SFXController? instance
    {
        get => HostServices.OfCurrent<SFXController>();
        private set => HostServices.SetOnCurrent(value);
    }
    public AudioSource? source;
    public readonly Dictionary<SoundSFX, AudioClip> clips = new();

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
        source ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        if (GetComponent<VolumeController>() == null)
            gameObject.AddComponent(new VolumeController { volumeItem = VolumeItem.Sound, source = source });
    }

    // the effects are made on a worker once the first frame is out; one played before they are there is made on the spot
    private Task<(SoundSFX, AudioClip)[]>? making;
    private bool firstFrameOut, made;

    protected override void Update()
    {
        if (made) return;
        if (!firstFrameOut) { firstFrameOut = true; return; }
        making ??= Task.Run(() => Enum.GetValues<SoundSFX>().Select(s => (s, clip: SoundSynth.Create((int)s))).Where(p => p.clip != null).Select(p => (p.s, p.clip!)).ToArray());
        if (!making.IsCompleted) return;
        made = true;
        if (!making.IsCompletedSuccessfully) return; // each is made again when it first plays
        foreach (var (s, clip) in making.Result) clips.TryAdd(s, clip);
        making = null;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    // several lines clearing at once ring once, not louder
    private readonly Dictionary<SoundSFX, int> playedOnFrame = new();
    private readonly AudioClip?[] cascadeClips = new AudioClip?[SoundSynth.TopCascadeStep + 1];

    public void PlaySoundFX(SoundSFX sound)
    {
        if (source == null) return;
        if (sound is SoundSFX.Win or SoundSFX.Lose or SoundSFX.Draw || (int)sound > (int)SoundSFX.NewBest || (int)sound < 0) return;
        if (!clips.TryGetValue(sound, out var clip) && (clip = SoundSynth.Create((int)sound)) != null) clips[sound] = clip;
        if (clip != null) PlayOnce(sound, clip);
    }

    /// <summary>The sound of a cascade step, a tone higher with every step.</summary>
    public void PlayCascadeStep(int step)
    {
        if (source == null) return;
        var i = Math.Clamp(step, 1, SoundSynth.TopCascadeStep);
        var clip = cascadeClips[i] ??= SoundSynth.CascadeStep(i);
        PlayOnce(SoundSFX.CascadeStep, clip);
    }

    private void PlayOnce(SoundSFX sound, AudioClip clip)
    {
        var frame = Time.frameCount;
        if (sound is SoundSFX.LineSweep or SoundSFX.Sumlet or SoundSFX.CascadeStep)
        {
            if (playedOnFrame.TryGetValue(sound, out var last) && last == frame) return;
            playedOnFrame[sound] = frame;
        }
        source!.PlayOneShot(clip);
    }
}
