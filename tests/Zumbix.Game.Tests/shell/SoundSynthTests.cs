/*
 * Judges the synthesised sounds by measuring their samples: level, silence at the edges, pitch,
 * and likeness to one another. Effects are rendered directly through SoundSynth in each test,
 * while the long music loops come from a static cache that the loop tests share. Rms and
 * Correlation at the end are the two measures behind the edge and likeness checks. The limits are
 * tolerances, so a sound can be retuned freely as long as it stays within them.
 */
using Zumbix.Engine;
using Zumbix.Game.Shell;

// not ...Tests.Shell: that namespace would hide Zumbix.Game.Shell from tests that write "Shell.Scenes..."
namespace Zumbix.Game.Tests.Sounds;

public class SoundSynthTests
{
    /// <summary>
    /// The 22 effect numbers that must give a clip: 0 to 24 without 5, 6 and 7, which the first
    /// test expects to give null. A new effect means widening this range and moving the 25 in that
    /// test.
    /// </summary>
    private static readonly int[] effectValues = Enumerable.Range(0, 25).Where(v => v is not (5 or 6 or 7)).ToArray();

    public static IEnumerable<object[]> Effects => effectValues.Select(v => new object[] { v });

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(25)]
    [InlineData(1000)]
    public void Win_Lose_Draw_and_unknown_values_have_no_clip(int value) => Assert.Null(SoundSynth.Create(value));

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_is_a_short_clean_clip_that_starts_and_ends_in_silence(int value)
    {
        var clip = SoundSynth.Create(value);
        Assert.NotNull(clip);
        // The clip is named after the enum member with the same number, so renaming a member has
        // to reach the clip too.
        Assert.Equal(((SoundSFX)value).ToString(), clip.name);
        Assert.Equal(44100, clip.sampleRate);
        Assert.InRange(clip.length, 0.08f, 2.5f);
        var s = clip.samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        var peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        // no click: it opens and closes at zero, and its first and last millisecond are faint
        Assert.InRange(s[0], -0.01f, 0.01f);
        Assert.InRange(s[^1], -0.01f, 0.01f);
        // 44 samples at 44100 per second are about one millisecond. The limit scales with the
        // clip's own peak: a clip peaking at 0.8 may have an RMS of at most 0.04 here.
        Assert.True(Rms(s.AsSpan(0, 44)) < 0.05 * peak, $"first millisecond at {Rms(s.AsSpan(0, 44)) / peak:0.000} of the peak");
        Assert.True(Rms(s.AsSpan(s.Length - 44)) < 0.05 * peak, $"last millisecond at {Rms(s.AsSpan(s.Length - 44)) / peak:0.000} of the peak");
        // A second render must match sample for sample, so noise in an effect has to come from a
        // repeatable sequence.
        Assert.Equal(s, SoundSynth.Create(value).NotNull().samples);
    }

    [Fact]
    public void The_effects_sound_different_from_each_other()
    {
        var clips = effectValues.Select(v => SoundSynth.Create(v).NotNull()).ToArray();
        for (var i = 0; i < clips.Length; i++)
            for (var j = i + 1; j < clips.Length; j++)
            {
                // Compares each pair once, 231 pairs for 22 clips. 1 would mean the same waveform
                // up to loudness.
                var c = Correlation(clips[i].samples, clips[j].samples);
                Assert.True(c < 0.8, $"{clips[i].name} and {clips[j].name} correlate {c:0.00}");
            }
    }

    [Fact]
    public void Each_cascade_step_rings_higher_than_the_one_before_up_to_the_top_step()
    {
        // the pitch as zero crossings over the clip's first 0.2 s (the tones sound together there)
        static int Crossings(int step)
        {
            // 8820 samples are 0.2 s at 44100 per second. A step clip shorter than that makes
            // AsSpan throw.
            var s = SoundSynth.CascadeStep(step).samples.AsSpan(0, 8820);
            var n = 0;
            // Counts sign changes; a pure tone makes two per cycle, so 440 Hz would give about 176
            // in this window.
            for (var i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
            return n;
        }
        var pitches = Enumerable.Range(1, SoundSynth.TopCascadeStep).Select(Crossings).ToArray();
        // Index 0 holds step 1, hence i + 1 in the message. Equal counts fail as well: the rise
        // has to be strict.
        for (var i = 1; i < pitches.Length; i++) Assert.True(pitches[i] > pitches[i - 1], $"step {i + 1}: {string.Join(", ", pitches)}");
        // Steps past the top one are held at the top, so a long cascade, here 40, keeps ringing at
        // the highest pitch.
        Assert.Equal(SoundSynth.CascadeStep(SoundSynth.TopCascadeStep).samples, SoundSynth.CascadeStep(40).samples);
        Assert.Equal(SoundSynth.CascadeStep(1).samples, SoundSynth.Create((int)SoundSFX.CascadeStep).NotNull().samples);
    }

    public static IEnumerable<object[]> Loops => new[]
    {
        new object[] { "menu" }, new object[] { "game0" }, new object[] { "game1" }, new object[] { "game2" },
    };

    // rendering a loop takes a moment: each is made once for the tests that look at it
    private static readonly Dictionary<string, Lazy<AudioClip>> loops = new()
    {
        ["menu"] = new(SoundSynth.MenuMusic),
        ["game0"] = new(() => SoundSynth.GameMusic(0)),
        ["game1"] = new(() => SoundSynth.GameMusic(1)),
        ["game2"] = new(() => SoundSynth.GameMusic(2)),
    };

    /// <summary>
    /// The first call for a name renders the loop and later calls return the same clip, so a test
    /// must not change its samples.
    /// </summary>
    private static AudioClip Loop(string which) => loops[which].Value;

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_music_loop_is_20_to_40_seconds_and_repeats_without_a_seam(string which)
    {
        var clip = Loop(which);
        var s = clip.samples;
        Assert.InRange(clip.length, 20f, 40f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(s.Max(MathF.Abs), 0.2f, 1f);
        // the step from the last sample back to the first is no bigger than the steps inside the loop
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // Takes the step size that 99.9% of the steps do not exceed, which keeps a few sharp
        // attacks from loosening the limit. Of 1,000,000 sorted steps it picks about number
        // 999,000.
        var typical = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam step {MathF.Abs(s[0] - s[^1]):0.0000}, 99.9% of steps below {typical:0.0000}");
    }

    [Fact]
    public void The_four_loops_are_different_pieces()
    {
        var all = Loops.Select(l => Loop((string)l[0]).samples).ToArray();
        for (var i = 0; i < all.Length; i++)
            for (var j = i + 1; j < all.Length; j++)
                Assert.True(Correlation(all[i], all[j]) < 0.5, $"loops {i} and {j} are too alike");
        // There are three game pieces, and the index wraps round: 3 gives the first one again.
        Assert.Equal("GameMusic0", SoundSynth.GameMusic(3).name);
    }

    /// <summary>
    /// Root of the mean square. The span must not be empty, as the division would then give NaN.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>Normalised correlation over the shorter clip's length.</summary>
    private static double Correlation(float[] a, float[] b)
    {
        var n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < n; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        // The absolute value makes an inverted copy count as alike: {1, -1} against {-1, 1} gives
        // 2 / 2 = 1. A silent clip gives 0 instead of a division by zero. Clips are compared from
        // their first samples, with no search for a shift in time.
        return aa == 0 || bb == 0 ? 0 : Math.Abs(ab) / Math.Sqrt(aa * bb);
    }
}
