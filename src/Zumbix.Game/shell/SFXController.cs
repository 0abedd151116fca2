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
        foreach (SoundSFX s in Enum.GetValues<SoundSFX>())
        {
            var clip = SoundSynth.Create((int)s);
            if (clip != null) clips[s] = clip;
        }
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void PlaySoundFX(SoundSFX sound)
    {
        if (source == null) return;
        if (sound is SoundSFX.Win or SoundSFX.Lose or SoundSFX.Draw || (int)sound > 21 || (int)sound < 0) return;
        if (clips.TryGetValue(sound, out var clip)) source.PlayOneShot(clip);
    }
}
