using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>Sound effects made in code: short enveloped tones, one per effect.</summary>
public static class SoundSynth
{
    private const int Rate = 44100;

    public static AudioClip Create(int sfx)
    {
        if (sfx is 5 or 6 or 7 || sfx < 0 || sfx > 21) return null;
        var freq = 330f * MathF.Pow(2, (sfx % 12) / 12f);
        var n = (int)(Rate * 0.18f);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Min(1, i / 200f) * (1 - i / (float)n);
            s[i] = 0.4f * env * MathF.Sin(2 * MathF.PI * freq * t);
        }
        return new AudioClip(((SoundSFX)sfx).ToString(), s, Rate);
    }
}
