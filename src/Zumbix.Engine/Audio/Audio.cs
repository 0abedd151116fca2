namespace Zumbix.Engine;

/// <summary>A sound as mono samples in -1..1. Loaded into the device on first play.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string name { get; } = name;
    public float[] samples { get; } = samples;
    public int sampleRate { get; } = sampleRate;
    public float length => samples.Length / (float)sampleRate;
    internal ISoundHandle? handle;
}

/// <summary>Loads clips into the device once and keeps what plays.</summary>
public sealed class AudioSystem(IAudioDevice device)
{
    private readonly List<AudioClip> loaded = new();

    public bool Ready => device.Ready;
    /// <summary>Names of the clips started, in order (what a test or a silent machine can check).</summary>
    public List<string> PlayLog { get; } = new();

    internal IVoice? Play(AudioClip clip, float volume, bool loop)
    {
        PlayLog.Add(clip.name);
        if (PlayLog.Count > 1000) PlayLog.RemoveRange(0, 500);
        if (!device.Ready) return null;
        if (clip.handle == null)
        {
            try { clip.handle = device.Load(clip.samples, clip.sampleRate); loaded.Add(clip); }
            catch (Exception e) { Log.Warning($"Sound {clip.name} could not be loaded: {e.Message}"); return null; }
        }
        return device.Play(clip.handle, Math.Clamp(volume, 0, 1), loop);
    }

    internal void Update() => device.Update();
}

/// <summary>Plays clips: one-shots that overlap, or one looping clip.</summary>
public sealed class AudioSource : Component
{
    private IVoice? voice;
    private float volumeValue = 1;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public float volume
    {
        get => volumeValue;
        set { volumeValue = Math.Clamp(value, 0, 1); voice?.SetVolume(volumeValue); }
    }
    public bool isPlaying => voice?.IsPlaying ?? (clip != null && playingSilently);
    private bool playingSilently;

    public void Play()
    {
        Stop();
        if (clip == null) return;
        voice = host.audio.Play(clip, volumeValue, loop);
        playingSilently = voice == null && loop;
    }

    public void PlayOneShot(AudioClip c, float volumeScale = 1) => host.audio.Play(c, volumeValue * volumeScale, false);

    public void Stop()
    {
        voice?.Stop();
        voice = null;
        playingSilently = false;
    }

    protected override void OnDisable() => Stop();
}
