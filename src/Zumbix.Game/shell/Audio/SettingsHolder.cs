using Zumbix.Engine;

namespace Zumbix.Game.Shell.Audio;

/// <summary>
/// The single, long-lived owner of the music and sound volumes. Both live in the local key-value
/// store and are announced through their events whenever they change.
/// </summary>
public sealed class SettingsHolder : Component
{
    /// <summary>The one SettingsHolder of the calling frame thread's game, or null.</summary>
    public static SettingsHolder? instance
    {
        get => HostServices.OfCurrent<SettingsHolder>();
        private set => HostServices.SetOnCurrent(value);
    }
    public float musicVolume;
    public float soundVolume;
    /// <summary>The volume of a first run, or of a stored value that cannot be used.</summary>
    public float defaultVolume = 0.8f;
    public string musicVolumeKey = "musicVolume";
    public string soundVolumeKey = "soundVolume";
    /// <summary>
    /// Real seconds a change waits before the store goes to disk: a slider dragged across the track
    /// changes the volume every frame, and a synced write per frame would stall the drag.
    /// </summary>
    public float saveDelay = 0.25f;

    public MusicVolumeEvent musicVolumeEvent = new MusicVolumeEvent();
    public SoundVolumeEvent soundVolumeEvent = new SoundVolumeEvent();

    private double saveAt = -1;

    private static KeyValueStore? Store => GameContext.current.platform?.store;

    /// <summary>The live holder, made (and kept across scenes) when there is none yet.</summary>
    public static SettingsHolder Ensure() => instance ?? new GameObject("SettingsHolder").AddComponent<SettingsHolder>();

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
        // sources made before Start already play at the stored volumes
        musicVolume = Peek(musicVolumeKey);
        soundVolume = Peek(soundVolumeKey);
    }

    protected override void Start()
    {
        var wrote = Load(musicVolumeKey, out musicVolume);
        musicVolumeEvent.Invoke(musicVolume);
        wrote |= Load(soundVolumeKey, out soundVolume);
        soundVolumeEvent.Invoke(soundVolume);
        // a launch with both volumes stored has nothing to write
        // only a store that is there can have been written
        if (wrote) Store?.Save();
    }

    protected override void Update()
    {
        if (saveAt >= 0 && Time.unscaledTimeAsDouble >= saveAt) SaveNow();
    }

    protected override void OnDestroy()
    {
        if (saveAt >= 0) SaveNow();
        if (instance == this) instance = null;
    }

    public float Volume(VolumeItem item) => item == VolumeItem.Music ? musicVolume : soundVolume;

    public void SetVolume(VolumeItem item, float value)
    {
        if (item == VolumeItem.Music) SetMusicVolume(value); else SetSoundVolume(value);
    }

    public void SetMusicVolume(float value)
    {
        musicVolume = Clean(value, musicVolume);
        musicVolumeEvent.Invoke(musicVolume);
        Keep(musicVolumeKey, musicVolume);
    }

    public void SetSoundVolume(float value)
    {
        soundVolume = Clean(value, soundVolume);
        soundVolumeEvent.Invoke(soundVolume);
        Keep(soundVolumeKey, soundVolume);
    }

    private static float Clean(float value, float current) => float.IsFinite(value) ? Math.Clamp(value, 0, 1) : current;

    private void Keep(string key, float value)
    {
        var store = Store;
        if (store == null) return;
        store.SetFloat(key, value);
        saveAt = Time.unscaledTimeAsDouble + saveDelay;
    }

    /// <summary>Writes pending volume changes to disk now.</summary>
    public void SaveNow()
    {
        saveAt = -1;
        Store?.Save();
    }

    private float Peek(string key) => Usable(Store, key, out var v) ? v : defaultVolume;

    /// <summary>The stored volume, or the default (then stored); true when the store was changed.</summary>
    private bool Load(string key, out float volume)
    {
        volume = defaultVolume;
        var store = Store;
        if (store == null)
        {
            Log.Warning("no key-value store: volume " + key + " is " + defaultVolume + " for this run only");
            return false;
        }
        if (Usable(store, key, out var v)) { volume = v; return false; }
        if (store.HasKey(key)) Log.Warning("volume stored under " + key + " is unusable; using the default " + defaultVolume);
        store.SetFloat(key, defaultVolume);
        return true;
    }

    // a hand-edited store may hold text, a huge number or a negative one: none of them is a volume
    private static bool Usable(KeyValueStore? store, string key, out float value)
    {
        value = 0;
        if (store == null || !store.HasKey(key)) return false;
        var v = store.GetFloat(key, float.NaN);
        if (!float.IsFinite(v) || v < 0 || v > 1) return false;
        value = v;
        return true;
    }
}
