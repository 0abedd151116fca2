/*
 * Turns float samples into sounds and plays them through Raylib, either as one-shots or as looping
 * music streams. Load converts the samples to 16-bit mono and returns a handle; Play then picks a
 * slot of that handle for a one-shot, or opens a new stream over the handle's WAV for a loop. The
 * device lists its live handles and loops, so Update can keep the streams fed and Dispose can
 * release what is left. A handle owns its slots and WAV bytes, while the returned voices only
 * refer to them and turn inert once stopped, superseded or outlived by the device.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumbix.Engine;

/// <summary>
/// The sound device through Raylib. One-shots play on aliases of a loaded sound, so an effect can
/// overlap itself; looping sounds (music) stream from an in-memory WAV, which loops without a gap.
/// Without a device (no sound card) it is silent and accepts every call.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Copies of one sound that may play at once; a further play restarts the oldest.</summary>
    public const int VoicesPerSound = 6;
    // music streams refill once per frame; sub-buffers this long ride out a frame of up to ~180 ms
    private const int StreamBufferFrames = 8192;

    private readonly List<SoundHandle> handles = new();
    private readonly List<LoopVoice> loops = new();
    private readonly bool ready;
    /// <summary>
    /// Counts one-shot plays across all sounds; each play stores the next value in its slot, so the
    /// smallest stamp among slots marks the oldest play.
    /// </summary>
    private long playStamp;
    private bool disposed;

    internal RaylibAudioDevice()
    {
        RL.InitAudioDevice();
        ready = RL.IsAudioDeviceReady();
        // Must come before any stream is loaded, since the default size applies only to streams
        // created afterwards.
        if (ready) RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        else Log.Warning("No sound device; the game plays silently");
    }

    public bool Ready => ready && !disposed;

    /// <summary>
    /// Bad arguments throw even without a device, so such mistakes also show on a silent machine.
    /// Empty input gives the silent handle. The handle keeps the caller's array itself, not a copy,
    /// and reads it again when the sound is first looped.
    /// </summary>
    public ISoundHandle Load(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!Ready || samples.Length == 0) return SilentHandle.Instance;
        // Scratch space for the conversion only; the finally block frees it whether or not the
        // device accepts the sound.
        var pcm = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (var i = 0; i < samples.Length; i++) pcm[i] = ToPcm(samples[i]);
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            var sound = RL.LoadSoundFromWave(wave); // copies the samples into the device's format
            if (!RL.IsSoundValid(sound)) throw new InvalidOperationException("the sound device refused the sound");
            var h = new SoundHandle(this, sound, samples, sampleRate);
            handles.Add(h);
            return h;
        }
        finally { NativeMemory.Free(pcm); }
    }

    /// <summary>
    /// Scales -1..1 to 16 bits: 0.5 becomes 16384, and 1.5 is clamped to 32767 rather than
    /// overflowing the cast. NaN passes through Clamp unchanged, so it is turned into silence
    /// first.
    /// </summary>
    private static short ToPcm(float v)
    {
        if (float.IsNaN(v)) return 0;
        return (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);
    }

    /// <summary>
    /// A silent handle, a handle of another type and a disposed one all yield the silent voice, so
    /// callers always get an object to call.
    /// </summary>
    public IVoice Play(ISoundHandle sound, float volume, bool loop)
    {
        if (!Ready || sound is not SoundHandle h || h.disposed) return SilentVoice.Instance;
        volume = Math.Clamp(volume, 0, 1);
        return loop ? PlayLoop(h, volume) : PlayOnce(h, volume);
    }

    /// <summary>
    /// Takes the first idle slot, else adds an alias while there are fewer than VoicesPerSound,
    /// else takes over the oldest play. With six slots busy and stamped 1 to 6, a seventh play
    /// stops the slot stamped 1 and restamps it 7. A refused alias also ends in a takeover.
    /// </summary>
    private IVoice PlayOnce(SoundHandle h, float volume)
    {
        Slot? slot = null;
        foreach (var s in h.slots)
            if (!RL.IsSoundPlaying(s.sound)) { slot = s; break; }
        if (slot == null && h.slots.Count < VoicesPerSound)
        {
            var alias = RL.LoadSoundAlias(h.slots[0].sound);
            if (RL.IsSoundValid(alias)) { slot = new Slot(alias, true); h.slots.Add(slot); }
        }
        if (slot == null)
        {
            foreach (var s in h.slots)
                if (slot == null || s.started < slot.started) slot = s;
            RL.StopSound(slot!.sound);
        }
        // Cuts off the voice that held this slot before: its stored generation no longer matches,
        // so its Stop or SetVolume cannot touch the new play.
        slot.generation++;
        slot.started = ++playStamp;
        RL.SetSoundVolume(slot.sound, volume);
        RL.PlaySound(slot.sound);
        return new OneShotVoice(this, slot, slot.generation);
    }

    private IVoice PlayLoop(SoundHandle h, float volume)
    {
        // Built on the first loop and shared by later ones; each call still opens its own stream,
        // so loops of one sound run independently.
        h.wav ??= WavFile.Build(h.samples, h.sampleRate);
        Music music;
        // The file extension as a zero-terminated C string, by which Raylib chooses the decoder.
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        // the stream reads the WAV bytes while it plays: they live as long as the handle
        music = RL.LoadMusicStreamFromMemory(type, (byte*)h.wav.data, h.wav.length);
        if (!RL.IsMusicValid(music))
        {
            Log.Warning("A looping sound could not be streamed");
            return SilentVoice.Instance;
        }
        music.Looping = true;
        RL.SetMusicVolume(music, volume);
        RL.PlayMusicStream(music);
        var v = new LoopVoice(this, h, music);
        loops.Add(v);
        return v;
    }

    /// <summary>Refills the music streams; once per frame.</summary>
    public void Update()
    {
        if (!Ready) return;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = loops.Count - 1; i >= 0; i--)
        {
            var v = loops[i];
            if (v.stopped) { loops.RemoveAt(i); continue; }
            RL.UpdateMusicStream(v.music);
        }
    }

    /// <summary>
    /// Loops stop first because their streams read the WAV bytes freed below. Slots then go from
    /// last to first, so aliases are unloaded before slot 0, whose sample data they share.
    /// </summary>
    private void Release(SoundHandle h)
    {
        foreach (var v in loops.ToArray()) if (v.handle == h) v.Stop();
        for (var i = h.slots.Count - 1; i >= 0; i--)
        {
            var s = h.slots[i];
            RL.StopSound(s.sound);
            if (s.alias) RL.UnloadSoundAlias(s.sound); else RL.UnloadSound(s.sound);
        }
        h.slots.Clear();
        h.wav?.Dispose();
        h.wav = null;
        handles.Remove(h);
    }

    public void Dispose()
    {
        if (disposed) return;
        if (ready)
        {
            // Loops over copies, because Stop and the handles' Dispose remove entries from these
            // lists.
            foreach (var v in loops.ToArray()) v.Stop();
            foreach (var h in handles.ToArray()) h.Dispose();
            RL.CloseAudioDevice();
        }
        // Set last: LoopVoice.Stop and SoundHandle.Dispose skip their native cleanup once this
        // flag is true.
        disposed = true;
    }

    private sealed class Slot(Sound sound, bool alias)
    {
        public readonly Sound sound = sound;
        public readonly bool alias = alias;
        public int generation;
        public long started;
    }

    private sealed class SoundHandle : ISoundHandle
    {
        private readonly RaylibAudioDevice device;
        public readonly List<Slot> slots = new();
        public readonly float[] samples;
        public readonly int sampleRate;
        public WavFile? wav;
        public bool disposed;

        public SoundHandle(RaylibAudioDevice device, Sound sound, float[] samples, int sampleRate)
        {
            this.device = device;
            slots.Add(new Slot(sound, false));
            this.samples = samples;
            this.sampleRate = sampleRate;
        }

        /// <summary>
        /// After the device is disposed there is nothing left to release, as it has already
        /// disposed its handles.
        /// </summary>
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            if (!device.disposed) device.Release(this);
        }
    }

    /// <summary>A play of a one-shot; it loses its hold on the slot once the slot plays something else.</summary>
    private sealed class OneShotVoice(RaylibAudioDevice device, Slot slot, int generation) : IVoice
    {
        private bool Mine => !device.disposed && slot.generation == generation && device.ready;
        public bool IsPlaying => Mine && RL.IsSoundPlaying(slot.sound);
        public void SetVolume(float volume) { if (Mine) RL.SetSoundVolume(slot.sound, Math.Clamp(volume, 0, 1)); }
        public void Stop() { if (Mine) RL.StopSound(slot.sound); }
    }

    private sealed class LoopVoice(RaylibAudioDevice device, SoundHandle handle, Music music) : IVoice
    {
        public readonly SoundHandle handle = handle;
        public readonly Music music = music;
        public bool stopped;
        public bool IsPlaying => !stopped && !device.disposed && RL.IsMusicStreamPlaying(music);
        public void SetVolume(float volume) { if (!stopped && !device.disposed) RL.SetMusicVolume(music, Math.Clamp(volume, 0, 1)); }

        /// <summary>
        /// Unloads the stream but not the WAV bytes, which belong to the handle and may feed other
        /// loops. A second call does nothing.
        /// </summary>
        public void Stop()
        {
            if (stopped) return;
            stopped = true;
            if (device.disposed) return;
            RL.StopMusicStream(music);
            RL.UnloadMusicStream(music);
            device.loops.Remove(this);
        }
    }

    /// <summary>A 16-bit mono WAV file in native memory (the music stream keeps reading it).</summary>
    private sealed class WavFile : IDisposable
    {
        public void* data;
        public int length;

        public static WavFile Build(float[] samples, int rate)
        {
            var dataBytes = samples.Length * 2;
            // The header is 12 bytes of RIFF, 24 of format and 8 of data heading. For 1000 samples
            // dataBytes is 2000 and total 2044, and the RIFF size field holds 2036, as it leaves
            // out its own first 8 bytes.
            var total = 44 + dataBytes;
            var p = (byte*)NativeMemory.Alloc((nuint)total);
            var s = new Span<byte>(p, total);
            "RIFF"u8.CopyTo(s);
            BinaryPrimitives.WriteInt32LittleEndian(s[4..], total - 8);
            "WAVEfmt "u8.CopyTo(s[8..]);
            BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
            BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
            BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
            BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
            // Bytes per second: one channel of two bytes per sample.
            BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
            BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
            BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
            "data"u8.CopyTo(s[36..]);
            BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
            var pcm = (short*)(p + 44);
            for (var i = 0; i < samples.Length; i++) pcm[i] = ToPcm(samples[i]);
            return new WavFile { data = p, length = total };
        }

        public void Dispose()
        {
            if (data == null) return;
            NativeMemory.Free(data);
            data = null;
        }
    }

    private sealed class SilentHandle : ISoundHandle
    {
        public static readonly SilentHandle Instance = new();
        public void Dispose() { }
    }

    private sealed class SilentVoice : IVoice
    {
        public static readonly SilentVoice Instance = new();
        public bool IsPlaying => false;
        public void SetVolume(float volume) { }
        public void Stop() { }
    }
}
