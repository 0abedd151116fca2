using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// Every sound of the game, made in code: the effects of <see cref="SoundSFX"/> and the music loops.
/// 44.1 kHz mono, every note enveloped (no clicks), each clip normalised to its own loudness, and
/// the same samples on every run. Safe to call from any thread.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The effect for a <see cref="SoundSFX"/> value; null for Win, Lose, Draw and unknown values.</summary>
    public static AudioClip? Create(int soundSfxValue)
    {
        var samples = Effect(soundSfxValue);
        return samples == null ? null : new AudioClip(((SoundSFX)soundSfxValue).ToString(), samples, SampleRate);
    }

    private static float[]? Effect(int soundSfxValue) => soundSfxValue switch
    {
        0 => Sumlet(),
        1 => Combo(),
        2 => Drop(),
        3 => Invalid(),
        4 => MoveIncrease(),
        8 => Score(),
        9 => Explosion(),
        10 => StarAchieved(),
        11 => TaskItemCollected(),
        12 => MagicHappened(),
        13 => ChargeCoin(),
        14 => TaskCompleted(),
        15 => TaskFailed(),
        16 => Shuffle(),
        17 => RowClean(),
        18 => ColClean(),
        19 => LevelFailed(),
        20 => LevelCompleted(),
        21 => GameOver(),
        22 => LineSweep(),
        23 => Cascade(1),
        24 => NewBest(),
        _ => null,
    };

    /// <summary>The highest cascade step with a sound of its own; later steps reuse it.</summary>
    public const int TopCascadeStep = 6;

    /// <summary>The sound of cascade step n (1 = the first line of a drop): each step rings a tone higher.</summary>
    public static AudioClip CascadeStep(int step) =>
        new(nameof(SoundSFX.CascadeStep), Cascade(Math.Clamp(step, 1, TopCascadeStep)), SampleRate);

    /// <summary>The menu's music: a calm loop of about 21 seconds that repeats without a seam.</summary>
    public static AudioClip MenuMusic() => new("MenuMusic", Music.Render(Music.Menu), SampleRate);

    /// <summary>Music of a play scene: 0 classic, 1 levels, 2 the daily puzzle (other values wrap).</summary>
    public static AudioClip GameMusic(int variant)
    {
        var v = ((variant % 3) + 3) % 3;
        return new AudioClip("GameMusic" + v, Music.Render(Music.Game[v]), SampleRate);
    }

    // ---- the effects ----

    private static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    // a clear two-note chime with a bell's overtones
    private static float[] Sumlet()
    {
        var b = new Track(0.9);
        b.Note(0.00, 0.85, Hz(88), 0.6, Wave.Bell, attack: 0.003, decay: 0.32);
        b.Note(0.07, 0.80, Hz(93), 0.55, Wave.Bell, attack: 0.003, decay: 0.36);
        b.Note(0.07, 0.50, Hz(105), 0.12, Wave.Sine, attack: 0.004, decay: 0.15);
        return b.Finish(0.8);
    }

    // four notes climbing a major chord
    private static float[] Combo()
    {
        var b = new Track(0.75);
        int[] notes = { 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
            b.Note(i * 0.07, 0.45, Hz(notes[i]), 0.5 + i * 0.08, Wave.Triangle, attack: 0.004, decay: 0.16);
        b.Note(0.28, 0.45, Hz(91), 0.15, Wave.Bell, attack: 0.005, decay: 0.2);
        return b.Finish(0.8);
    }

    // a soft low thud with a faint tap on top
    private static float[] Drop()
    {
        var b = new Track(0.2);
        b.Note(0, 0.18, 150, 1.0, Wave.Sine, attack: 0.002, decay: 0.05, endFreq: 70);
        b.Noise(0, 0.03, 0.25, attack: 0.001, decay: 0.008, lowpass: 2500, seed: 3);
        return b.Finish(0.6);
    }

    // a short low buzz, two detuned reedy tones falling a little
    private static float[] Invalid()
    {
        var b = new Track(0.32);
        b.Note(0, 0.30, 118, 0.6, Wave.Reed, attack: 0.006, decay: 0.5, endFreq: 98, release: 0.06);
        b.Note(0, 0.30, 124, 0.5, Wave.Reed, attack: 0.006, decay: 0.5, endFreq: 103, release: 0.06);
        b.Lowpass(900);
        return b.Finish(0.55);
    }

    // an upward blip
    private static float[] MoveIncrease()
    {
        var b = new Track(0.18);
        b.Note(0, 0.16, 620, 0.8, Wave.Triangle, attack: 0.003, decay: 0.09, endFreq: 1240);
        b.Note(0.02, 0.12, 1240, 0.2, Wave.Sine, attack: 0.003, decay: 0.05, endFreq: 2480);
        return b.Finish(0.6);
    }

    // a wooden "pling" and its octave
    private static float[] Score()
    {
        var b = new Track(0.32);
        b.Note(0, 0.3, Hz(79), 0.7, Wave.Marimba, attack: 0.002, decay: 0.08);
        b.Note(0, 0.3, Hz(91), 0.25, Wave.Sine, attack: 0.002, decay: 0.05);
        return b.Finish(0.6);
    }

    // a burst of noise whose brightness dies away over a falling boom
    private static float[] Explosion()
    {
        var b = new Track(1.2);
        b.Noise(0, 1.15, 0.9, attack: 0.002, decay: 0.22, lowpass: 3200, lowpassEnd: 250, seed: 9);
        b.Note(0, 1.0, 75, 1.0, Wave.Sine, attack: 0.004, decay: 0.3, endFreq: 32);
        b.Note(0, 0.35, 150, 0.3, Wave.Sine, attack: 0.002, decay: 0.08, endFreq: 60);
        return b.Finish(0.9);
    }

    // a scatter of high pentatonic pings rising into a glint
    private static float[] StarAchieved()
    {
        var b = new Track(0.95);
        int[] scale = { 84, 86, 88, 91, 93, 96, 98, 100 };
        var rng = new Rng(17);
        for (var i = 0; i < 9; i++)
        {
            var note = scale[Math.Min(scale.Length - 1, i * scale.Length / 9 + rng.Next(2))];
            b.Note(i * 0.055, 0.4, Hz(note), 0.35 + 0.05 * rng.Unit(), Wave.Bell, attack: 0.002, decay: 0.1);
        }
        b.Note(0.48, 0.45, Hz(103), 0.25, Wave.Sine, attack: 0.01, decay: 0.15, vibratoDepth: 0.004, vibratoRate: 9);
        return b.Finish(0.7);
    }

    // two quick rising notes
    private static float[] TaskItemCollected()
    {
        var b = new Track(0.22);
        b.Note(0, 0.1, Hz(81), 0.6, Wave.Square, attack: 0.002, decay: 0.05);
        b.Note(0.06, 0.15, Hz(88), 0.6, Wave.Square, attack: 0.002, decay: 0.06);
        b.Lowpass(5000);
        return b.Finish(0.5);
    }

    // a swelling, trembling cluster that rises and sparkles
    private static float[] MagicHappened()
    {
        var b = new Track(1.15);
        int[] chord = { 76, 79, 83, 86, 88 };
        for (var i = 0; i < chord.Length; i++)
            b.Note(i * 0.04, 1.05 - i * 0.04, Hz(chord[i]), 0.3, Wave.Sine, attack: 0.25, decay: 0.6,
                endFreq: Hz(chord[i] + 5), vibratoDepth: 0.01, vibratoRate: 6 + i, release: 0.25);
        b.Noise(0.1, 0.9, 0.08, attack: 0.3, decay: 0.5, lowpass: 9000, highpass: 4000, seed: 5);
        return b.Finish(0.65);
    }

    // the classic two-step coin ding
    private static float[] ChargeCoin()
    {
        var b = new Track(0.45);
        b.Note(0, 0.09, Hz(83), 0.6, Wave.Square, attack: 0.002, decay: 1, release: 0.01);
        b.Note(0.08, 0.36, Hz(88), 0.6, Wave.Square, attack: 0.002, decay: 0.12);
        b.Lowpass(6000);
        return b.Finish(0.5);
    }

    // a bright chord rolled upwards and held
    private static float[] TaskCompleted()
    {
        var b = new Track(0.95);
        int[] notes = { 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
            b.Note(i * 0.06, 0.85 - i * 0.06, Hz(notes[i]), 0.45, Wave.Marimba, attack: 0.003, decay: 0.35);
        return b.Finish(0.75);
    }

    // two soft notes falling a minor third
    private static float[] TaskFailed()
    {
        var b = new Track(0.7);
        b.Note(0, 0.3, Hz(64), 0.6, Wave.Triangle, attack: 0.01, decay: 0.2, release: 0.05);
        b.Note(0.22, 0.45, Hz(60), 0.6, Wave.Triangle, attack: 0.01, decay: 0.25, endFreq: Hz(59));
        return b.Finish(0.6);
    }

    // a whoosh: noise through a band that sweeps up and back
    private static float[] Shuffle()
    {
        var b = new Track(0.6);
        b.Whoosh(0, 0.55, 0.9, 400, 3200, 500, seed: 21);
        b.Whoosh(0.12, 0.4, 0.5, 700, 4200, 900, seed: 22);
        return b.Finish(0.6);
    }

    // a sweep climbing across the row
    private static float[] RowClean()
    {
        var b = new Track(0.55);
        b.Note(0, 0.45, 300, 0.5, Wave.Saw, attack: 0.01, decay: 0.4, endFreq: 1400, release: 0.12);
        b.Whoosh(0, 0.5, 0.5, 600, 5000, 5000, seed: 31);
        b.Lowpass(4500);
        return b.Finish(0.6);
    }

    // a sweep falling down the column
    private static float[] ColClean()
    {
        var b = new Track(0.55);
        b.Note(0, 0.45, 1400, 0.5, Wave.Square, attack: 0.01, decay: 0.4, endFreq: 300, release: 0.12);
        b.Whoosh(0, 0.5, 0.5, 5000, 600, 600, seed: 32);
        b.Lowpass(4500);
        return b.Finish(0.6);
    }

    // a slow phrase sinking in minor
    private static float[] LevelFailed()
    {
        var b = new Track(1.5);
        int[] notes = { 67, 65, 62 };
        for (var i = 0; i < notes.Length; i++)
            b.Note(i * 0.32, i == 2 ? 1.1 : 0.36, Hz(notes[i]), 0.55, Wave.Triangle, attack: 0.015, decay: i == 2 ? 0.5 : 0.25, release: 0.08,
                vibratoDepth: i == 2 ? 0.006 : 0, vibratoRate: 5);
        b.Note(0.64, 1.1, Hz(50), 0.35, Wave.Sine, attack: 0.05, decay: 0.5, release: 0.2);
        return b.Finish(0.7);
    }

    // a brassy fanfare: short-short-short-long, then the full chord
    private static float[] LevelCompleted()
    {
        var b = new Track(1.8);
        (double at, double len, int note)[] phrase = { (0, 0.12, 72), (0.14, 0.12, 76), (0.28, 0.12, 79), (0.42, 1.2, 84) };
        foreach (var (at, len, note) in phrase)
            b.Note(at, len, Hz(note), 0.5, Wave.Brass, attack: 0.02, decay: 1.2, release: 0.1);
        foreach (var note in new[] { 60, 64, 67 })
            b.Note(0.42, 1.3, Hz(note), 0.25, Wave.Brass, attack: 0.05, decay: 1.0, release: 0.3);
        b.Note(0.42, 1.2, Hz(96), 0.12, Wave.Bell, attack: 0.005, decay: 0.3);
        b.Lowpass(5000);
        return b.Finish(0.8);
    }

    // the slow descending "wah-wah" of a game that is over
    private static float[] GameOver()
    {
        var b = new Track(1.9);
        int[] notes = { 60, 59, 58 };
        for (var i = 0; i < notes.Length; i++)
            b.Note(i * 0.4, 0.38, Hz(notes[i]), 0.5, Wave.Brass, attack: 0.03, decay: 0.5, release: 0.08);
        b.Note(1.2, 0.7, Hz(57), 0.5, Wave.Brass, attack: 0.03, decay: 1.0, release: 0.25, vibratoDepth: 0.012, vibratoRate: 5);
        b.Lowpass(2500);
        return b.Finish(0.7);
    }

    // a bright swish that runs the length of a clearing line, with a glint climbing over it
    private static float[] LineSweep()
    {
        var b = new Track(0.42);
        b.Whoosh(0, 0.38, 0.7, 900, 6000, 2600, seed: 41);
        b.Note(0.02, 0.32, Hz(84), 0.3, Wave.Sine, attack: 0.01, decay: 0.14, endFreq: Hz(96));
        return b.Finish(0.55);
    }

    // a plucked fifth that climbs a whole tone with every step of a cascade
    private static float[] Cascade(int step)
    {
        var b = new Track(0.4);
        var root = 74 + 2 * (step - 1);
        b.Note(0, 0.34, Hz(root), 0.6, Wave.Marimba, attack: 0.002, decay: 0.1);
        b.Note(0.05, 0.32, Hz(root + 7), 0.5, Wave.Bell, attack: 0.002, decay: 0.12);
        return b.Finish(0.65);
    }

    // a short brass fanfare up a major chord under a sparkle of bells
    private static float[] NewBest()
    {
        var b = new Track(1.2);
        int[] notes = { 67, 72, 76, 79 };
        for (var i = 0; i < notes.Length; i++)
            b.Note(i * 0.09, i == notes.Length - 1 ? 0.8 : 0.2, Hz(notes[i]), 0.45, Wave.Brass, attack: 0.01, decay: i == notes.Length - 1 ? 0.5 : 0.15, release: 0.08,
                vibratoDepth: i == notes.Length - 1 ? 0.006 : 0, vibratoRate: 6);
        int[] sparkle = { 91, 96, 100, 103 };
        for (var i = 0; i < sparkle.Length; i++)
            b.Note(0.3 + i * 0.06, 0.4, Hz(sparkle[i]), 0.18, Wave.Bell, attack: 0.002, decay: 0.12);
        b.Lowpass(6000);
        return b.Finish(0.75);
    }

    // ---- the synthesiser ----

    internal enum Wave { Sine, Triangle, Square, Saw, Bell, Marimba, Reed, Brass, Pad, Count }

    /// <summary>One cycle of each timbre, band-limited (a handful of harmonics), for table lookup.</summary>
    private static class Tables
    {
        public const int Size = 2048;
        private static readonly float[][] tables = Build();

        private static float[][] Build()
        {
            var partials = new Dictionary<Wave, double[]>
            {
                [Wave.Sine] = new[] { 1.0 },
                [Wave.Triangle] = new[] { 1, 0, -1 / 9.0, 0, 1 / 25.0, 0, -1 / 49.0 },
                [Wave.Square] = new[] { 1, 0, 1 / 3.0, 0, 1 / 5.0, 0, 1 / 7.0, 0, 1 / 9.0 },
                [Wave.Saw] = new[] { 1, 1 / 2.0, 1 / 3.0, 1 / 4.0, 1 / 5.0, 1 / 6.0, 1 / 7.0, 1 / 8.0 },
                [Wave.Bell] = new[] { 1, 0.0, 0.35, 0, 0.12, 0, 0, 0.05 },
                [Wave.Marimba] = new[] { 1, 0, 0, 0.3, 0, 0, 0, 0, 0, 0.08 },
                [Wave.Reed] = new[] { 1, 0.7, 0.5, 0.35, 0.25, 0.18, 0.12, 0.08, 0.05 },
                [Wave.Brass] = new[] { 1, 0.6, 0.45, 0.3, 0.2, 0.12, 0.07 },
                [Wave.Pad] = new[] { 1, 0.25, 0.1, 0.04 },
            };
            var result = new float[(int)Wave.Count][];
            foreach (var (wave, amps) in partials)
            {
                var t = new float[Size + 1];
                var peak = 0.0;
                var raw = new double[Size];
                for (var i = 0; i < Size; i++)
                {
                    var x = 2 * Math.PI * i / Size;
                    var v = 0.0;
                    for (var h = 0; h < amps.Length; h++) v += amps[h] * Math.Sin((h + 1) * x);
                    raw[i] = v;
                    peak = Math.Max(peak, Math.Abs(v));
                }
                for (var i = 0; i < Size; i++) t[i] = (float)(raw[i] / peak);
                t[Size] = t[0]; // so interpolation never wraps
                result[(int)wave] = t;
            }
            return result;
        }

        public static float[] Of(Wave w) => tables[(int)w];
    }

    /// <summary>A deterministic xorshift generator (the same noise on every run and machine).</summary>
    private struct Rng(uint seed)
    {
        private uint s = seed == 0 ? 0x9E3779B9u : seed * 0x9E3779B9u;
        public uint NextUint() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return s; }
        public float Unit() => (NextUint() >> 8) / 16777216f;
        public float Signed() => Unit() * 2 - 1;
        public int Next(int n) => (int)(NextUint() % (uint)n);
    }

    /// <summary>
    /// A mono buffer that notes and noises are mixed into. A looping track wraps what rings past
    /// its end back to its start, so the loop has no seam.
    /// </summary>
    internal sealed class Track(double seconds, bool loop = false)
    {
        public readonly float[] data = new float[(int)Math.Round(seconds * SampleRate)];

        /// <summary>
        /// Envelope of a note of n samples: a smooth attack, an exponential decay (time constant in
        /// seconds) and a smooth release over the last samples down to 0. Stepped per
        /// sample with factors instead of exp() each time: these loops render whole songs.
        /// </summary>
        private struct Envelope(int n, double attack, double decay, double release)
        {
            private readonly int attackN = Math.Max(1, (int)(attack * SampleRate));
            private readonly int releaseN = Math.Max(1, (int)(Math.Min(release, n / 2.0 / SampleRate) * SampleRate));
            private readonly double decayStep = Math.Exp(-1.0 / (Math.Max(1e-4, decay) * SampleRate));
            private double level = 1;
            private int i;

            public double Next()
            {
                var env = level;
                if (i < attackN) env *= Smooth(i / (double)attackN);
                else level *= decayStep;
                var left = n - i;
                if (left < releaseN) env *= Smooth(left / (double)releaseN);
                i++;
                return env;
            }

            // smoothstep: as click-free as a raised cosine, without a cosine per sample
            private static double Smooth(double x) => x * x * (3 - 2 * x);
        }

        private int StartIndex(double start)
        {
            var at = (long)Math.Round(start * SampleRate);
            return loop ? (int)(((at % data.Length) + data.Length) % data.Length) : (int)Math.Clamp(at, int.MinValue / 2, int.MaxValue / 2);
        }

        private void Put(ref int index, float v)
        {
            if (loop) { if (index >= data.Length) index = 0; data[index] += v; }
            else if (index >= 0 && index < data.Length) data[index] += v;
            index++;
        }

        public void Note(double start, double length, double freq, double amp, Wave wave, double attack, double decay,
            double endFreq = 0, double release = 0.02, double vibratoDepth = 0, double vibratoRate = 0)
        {
            var table = Tables.Of(wave);
            var n = (int)(length * SampleRate);
            if (n <= 0) return;
            var env = new Envelope(n, attack, decay, release);
            var sweepStep = endFreq > 0 ? Math.Exp(Math.Log(endFreq / freq) / n) : 1;
            var vibratoStep = 2 * Math.PI * vibratoRate / SampleRate;
            var f = freq;
            var phase = 0.0;
            var index = StartIndex(start);
            for (var i = 0; i < n; i++)
            {
                var p = phase * Tables.Size;
                var k = (int)p;
                var v = table[k] + (table[k + 1] - table[k]) * (float)(p - k);
                Put(ref index, (float)(amp * env.Next()) * v);
                var step = f / SampleRate;
                if (vibratoDepth > 0) step *= 1 + vibratoDepth * Math.Sin(vibratoStep * i);
                phase += step;
                if (phase >= 1) phase -= Math.Floor(phase);
                f *= sweepStep;
            }
        }

        /// <summary>Filtered noise: a one-pole low-pass whose cutoff may glide, and an optional high-pass.</summary>
        public void Noise(double start, double length, double amp, double attack, double decay, double lowpass,
            double lowpassEnd = 0, double highpass = 0, uint seed = 1)
        {
            var rng = new Rng(seed);
            var n = (int)(length * SampleRate);
            if (n <= 0) return;
            var env = new Envelope(n, attack, decay, Math.Min(0.03, length / 3));
            var index = StartIndex(start);
            double low = 0, hpLow = 0, a = 0;
            var hpA = highpass > 0 ? 1 - Math.Exp(-2 * Math.PI * highpass / SampleRate) : 0;
            for (var i = 0; i < n; i++)
            {
                if ((i & 15) == 0) // the cutoff glides slowly: a new coefficient every 16 samples is plenty
                {
                    var cutoff = lowpassEnd > 0 ? lowpass * Math.Pow(lowpassEnd / lowpass, i / (double)n) : lowpass;
                    a = 1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate);
                }
                low += a * (rng.Signed() - low);
                var v = low;
                if (highpass > 0) { hpLow += hpA * (v - hpLow); v -= hpLow; }
                Put(ref index, (float)(amp * env.Next() * v));
            }
        }

        /// <summary>Noise through a resonant band whose centre goes from <paramref name="from"/> to <paramref name="peak"/> and on to <paramref name="to"/>.</summary>
        public void Whoosh(double start, double length, double amp, double from, double peak, double to, uint seed)
        {
            var rng = new Rng(seed);
            var n = (int)(length * SampleRate);
            var index = StartIndex(start);
            double low = 0, band = 0, f = 0;
            const double damping = 0.6;
            for (var i = 0; i < n; i++)
            {
                var x = i / (double)n;
                if ((i & 15) == 0)
                {
                    var centre = x < 0.5 ? from * Math.Pow(peak / from, x * 2) : peak * Math.Pow(to / peak, (x - 0.5) * 2);
                    f = 2 * Math.Sin(Math.PI * Math.Min(centre, SampleRate / 6.0) / SampleRate);
                }
                low += f * band;
                var high = rng.Signed() - low - damping * band;
                band += f * high;
                var env = Math.Sin(Math.PI * x); // swells and fades, zero at both ends
                Put(ref index, (float)(amp * env * env * band));
            }
        }

        /// <summary>A gentle one-pole low-pass over the whole track.</summary>
        public void Lowpass(double cutoff)
        {
            var a = (float)(1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate));
            if (!loop)
            {
                var y = 0f;
                for (var i = 0; i < data.Length; i++) { y += a * (data[i] - y); data[i] = y; }
                return;
            }
            // a loop is filtered round twice so the filter's state at the seam matches
            var state = 0f;
            for (var i = 0; i < data.Length; i++) state += a * (data[i] - state);
            for (var i = 0; i < data.Length; i++) { state += a * (data[i] - state); data[i] = state; }
        }

        /// <summary>A feedback echo; in a loop its tail wraps round to the start.</summary>
        public void Echo(double delaySeconds, float feedback, float mix)
        {
            // the echo runs as one stream through the track (three times round a loop, so the
            // tail that wraps has settled); only the last delay's worth of it is kept, in a ring,
            // and the last time round mixes it into the track: no second copy of a whole song
            var d = Math.Max(1, (int)(delaySeconds * SampleRate));
            var passes = loop ? 3 : 1;
            var ring = new float[d];
            var at = 0;
            for (var pass = 0; pass < passes; pass++)
            {
                var last = pass == passes - 1;
                for (var i = 0; i < data.Length; i++)
                {
                    // ring[at] is what the stream made d samples ago (nothing before it began)
                    var wet = data[i] + feedback * ring[at];
                    ring[at] = wet;
                    if (++at == d) at = 0;
                    if (last) data[i] += mix * (wet - data[i]);
                }
            }
        }

        /// <summary>Scales the peak to <paramref name="peak"/>; a one-shot also gets short fades at both ends.</summary>
        public float[] Finish(double peak)
        {
            if (!loop)
            {
                var fade = Math.Min(data.Length / 4, SampleRate * 4 / 1000);
                for (var i = 0; i < fade; i++)
                {
                    var g = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fade));
                    data[i] *= g;
                    data[data.Length - 1 - i] *= g;
                }
            }
            var max = 0f;
            foreach (var v in data) max = Math.Max(max, Math.Abs(v));
            if (max > 0)
            {
                var g = (float)(peak / max);
                for (var i = 0; i < data.Length; i++) data[i] *= g;
            }
            return data;
        }
    }

    // ---- the music ----

    internal static class Music
    {
        /// <summary>A loop: tempo (beats a minute, chosen so a beat is a whole number of samples), chords a bar, patterns.</summary>
        public sealed record Song(int bpm, int[][] chords, int arpOctave, int[] arpPattern, int melodySeed, double melodyChance, Wave lead);

        // chords as MIDI notes, one per 4-beat bar
        private static readonly int[] C = { 60, 64, 67 }, Am = { 57, 60, 64 }, F = { 53, 57, 60 }, G = { 55, 59, 62 }, Dm = { 50, 53, 57 }, Em = { 52, 55, 59 };
        private static readonly int[] Bb = { 58, 62, 65 }, D = { 62, 66, 69 }, Bm = { 59, 62, 66 }, A = { 57, 61, 64 };

        public static readonly Song Menu = new(90, new[] { C, Am, F, G, C, Em, Dm, G }, 12, new[] { 0, 1, 2, 1, 0, 1, 2, 1 }, 7, 0.35, Wave.Bell);

        public static readonly Song[] Game =
        {
            new(100, new[] { F, Dm, Bb, C, F, Am, Bb, C, Dm, Bb, F, C }, 12, new[] { 0, 2, 1, 2, 0, 2, 1, 2 }, 11, 0.3, Wave.Marimba),
            new(84, new[] { Am, F, C, G, Am, F, Dm, Em }, 12, new[] { 0, 1, 2, 0, 1, 2, 1, 0 }, 13, 0.4, Wave.Bell),
            new(105, new[] { D, Bm, G, A, D, Bm, Em, A, G, D, Em, A }, 12, new[] { 0, 1, 2, 1, 2, 1, 0, 2 }, 19, 0.3, Wave.Marimba),
        };

        public static float[] Render(Song song)
        {
            var beat = 60.0 / song.bpm;
            var bar = 4 * beat;
            var length = song.chords.Length * bar;
            var t = new Track(length, loop: true);
            var rng = new Rng((uint)song.melodySeed);
            for (var b = 0; b < song.chords.Length; b++)
            {
                var chord = song.chords[b];
                var at = b * bar;
                // a soft pad, overlapping into the next bar
                foreach (var note in chord)
                    t.Note(at, bar + 0.6, Hz(note), 0.1, Wave.Pad, attack: 0.35, decay: 6, release: 0.7);
                // a plucked bass on beats 1 and 3
                t.Note(at, beat * 1.8, Hz(chord[0] - 24), 0.28, Wave.Triangle, attack: 0.01, decay: 0.5, release: 0.1);
                t.Note(at + 2 * beat, beat * 1.8, Hz(chord[0] - 24 + (b % 2 == 0 ? 7 : 0)), 0.22, Wave.Triangle, attack: 0.01, decay: 0.5, release: 0.1);
                // eighth-note arpeggio through the chord
                for (var i = 0; i < 8; i++)
                {
                    var note = chord[song.arpPattern[i] % chord.Length] + song.arpOctave;
                    t.Note(at + i * beat / 2, beat * 0.9, Hz(note), i % 2 == 0 ? 0.09 : 0.065, Wave.Bell, attack: 0.004, decay: 0.22, release: 0.08);
                }
                // a sparse melody of chord tones and their neighbours, the same on every run
                for (var i = 0; i < 4; i++)
                {
                    if (rng.Unit() > song.melodyChance) continue;
                    var tone = chord[rng.Next(chord.Length)] + 24 + (rng.Unit() < 0.25 ? 2 : 0);
                    t.Note(at + i * beat, beat * (rng.Unit() < 0.5 ? 1.5 : 0.9), Hz(tone), 0.11, song.lead, attack: 0.01, decay: 0.4, release: 0.12);
                }
            }
            t.Echo(beat * 0.75, 0.35f, 0.35f);
            t.Lowpass(6000);
            return t.Finish(0.55f);
        }
    }
}
