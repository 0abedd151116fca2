/*
 * Copies the stored volume to the audio source when listening starts, then lets the holder's event
 * push later changes through Apply. Listening runs from Start, or a later enable, until disable or
 * destroy.
 */
using Zumbix.Engine;

namespace Zumbix.Game.Shell.Audio;

/// <summary>Keeps its audio source's volume at the music or the sound volume.</summary>
public sealed class VolumeController : Component
{
    public VolumeItem volumeItem;
    public AudioSource? source;
    private SettingsHolder? holder;
    private bool started;

    protected override void Start()
    {
        started = true;
        Listen();
    }

    protected override void OnEnable()
    {
        if (started) Listen();
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void Listen()
    {
        source ??= GetComponent<AudioSource>();
        // Dropping any earlier subscription first keeps a repeated Listen from registering Apply
        // twice.
        StopListening();
        holder = SettingsHolder.Ensure();
        Apply(holder.Volume(volumeItem));
        if (volumeItem == VolumeItem.Music) holder.musicVolumeEvent.AddListener(Apply);
        else holder.soundVolumeEvent.AddListener(Apply);
    }

    private void StopListening()
    {
        if (holder == null) return;
        // Removing from both events works even if volumeItem has changed since Listen chose one.
        holder.musicVolumeEvent?.RemoveListener(Apply);
        holder.soundVolumeEvent?.RemoveListener(Apply);
        holder = null;
    }

    private void Apply(float volume)
    {
        if (source != null) source.volume = volume;
    }
}
