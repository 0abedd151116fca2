using System.Globalization;
using System.Text;
using Zumbix.Engine;

namespace Zumbix.Desktop;

/// <summary>Collects the time of each frame's work and writes one line per frame, in milliseconds.</summary>
public sealed class FrameReport
{
    private readonly List<double> ms = new(1 << 16);

    public void Add(double milliseconds) => ms.Add(milliseconds);
    public int Count => ms.Count;

    public void Write(string path)
    {
        var sb = new StringBuilder(ms.Count * 8);
        foreach (var m in ms) sb.Append(m.ToString("0.000", CultureInfo.InvariantCulture)).Append('\n');
        AtomicFile.WriteAllText(path, sb.ToString());
    }

    /// <summary>p50, p99 and max of the frames, the first second left out (loading).</summary>
    public (double p50, double p99, double max) Summary()
    {
        var s = ms.Skip(Math.Min(60, ms.Count / 10)).OrderBy(x => x).ToArray();
        if (s.Length == 0) return (0, 0, 0);
        double P(double q) => s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
        return (P(0.5), P(0.99), s[^1]);
    }
}
