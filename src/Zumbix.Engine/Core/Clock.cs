using System.Diagnostics;

namespace Zumbix.Engine;

/// <summary>A source of elapsed seconds. The frame loop reads it once per frame.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock began.</summary>
    double Now { get; }
}

/// <summary>Real elapsed time, for the desktop loop.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told, so tests step frames exactly.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
