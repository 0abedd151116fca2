using System.Globalization;
using System.Text.RegularExpressions;

namespace Zumbix.Game.Core;

/// <summary>Stateless helpers: time stamps, day values, versions, e-mail check, board neighbours.</summary>
public static class Helpers
{
    private static readonly Func<DateTime> systemUtcNow = () => DateTime.UtcNow;

    /// <summary>The clock behind <see cref="CurrentTimeInMilliSeconds"/>: the calling game's (tests freeze it), else the system's.</summary>
    public static Func<DateTime> utcNow
    {
        get => Zumbix.Engine.EngineHost.Current is { } h ? Shell.GameContext.For(h).utcNow : systemUtcNow;
        set => Shell.GameContext.current.utcNow = value ?? systemUtcNow;
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC up to now.</summary>
    public static long CurrentTimeInMilliSeconds() => MilliSecondsSinceEpoch(utcNow());

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC up to a UTC time, truncated.</summary>
    public static long MilliSecondsSinceEpoch(DateTime utc) =>
        (long)(utc.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>yyyymmdd read as one integer, e.g. 20200315.</summary>
    public static int DayValue(DateTime dateTime) => dateTime.Year * 10000 + dateTime.Month * 100 + dateTime.Day;

    /// <summary>The date as "yyyy.mm.dd".</summary>
    public static string DayValueStringDot(DateTime dateTime) => DayText(dateTime, '.');

    /// <summary>The date as "yyyy/mm/dd".</summary>
    public static string DayValueStringSlash(DateTime dateTime) => DayText(dateTime, '/');

    private static string DayText(DateTime d, char separator) =>
        d.Year.ToString(CultureInfo.InvariantCulture) + separator + d.Month.ToString("00", CultureInfo.InvariantCulture)
        + separator + d.Day.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Calendar months from the earlier date to the later one; days are ignored.</summary>
    public static int MonthDiff(DateTime d1, DateTime d2)
    {
        var (early, late) = d1 <= d2 ? (d1, d2) : (d2, d1);
        return (late.Year - early.Year) * 12 + late.Month - early.Month;
    }

    /// <summary>"a.b" as a*100+b and "a.b.c" as a*100+b+c/100; a part that is not a number reads as 0.</summary>
    public static double VersionStringToDouble(string? version)
    {
        if (string.IsNullOrWhiteSpace(version)) return 0;
        var parts = version.Split('.');
        double a = Part(parts, 0), b = Part(parts, 1);
        return parts.Length >= 3 ? a * 100 + b + Part(parts, 2) / 100 : a * 100 + b;
    }

    private static double Part(string[] parts, int i) =>
        i < parts.Length && double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    // Non-backtracking: the pattern's nested repetitions would otherwise let a crafted address stall the frame.
    private static readonly Regex emailPattern = new Regex(
        @"^((([a-z]|\d|[!#\$%&'\*\+\-\/=\?\^_`{\|}~]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])+(\.([a-z]|\d|[!#\$%&'\*\+\-\/=\?\^_`{\|}~]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])+)*)|((\x22)((((\x20|\x09)*(\x0d\x0a))?(\x20|\x09)+)?(([\x01-\x08\x0b\x0c\x0e-\x1f\x7f]|\x21|[\x23-\x5b]|[\x5d-\x7e]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])|(\\([\x01-\x09\x0b\x0c\x0d-\x7f]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF]))))*(((\x20|\x09)*(\x0d\x0a))?(\x20|\x09)+)?(\x22)))@((([a-z]|\d|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])|(([a-z]|\d|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])([a-z]|\d|-|\.|_|~|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])*([a-z]|\d|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])))\.)+(([a-z]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])|(([a-z]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])([a-z]|\d|-|\.|_|~|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])*([a-z]|[\u00A0-\uD7FF\uF900-\uFDCF\uFDF0-\uFFEF])))\.?$",
        RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

    /// <summary>True for a well-formed lower-case address with a dotted domain.</summary>
    public static bool IsValidEmail(string? emailaddress) =>
        emailaddress != null && emailPattern.IsMatch(emailaddress);

    /// <summary>The neighbour of (x, y) one step in direction, or null when it lies off a size x size board.</summary>
    public static XY? NextGridXY(int x, int y, Direction direction, int size)
    {
        if ((uint)direction > (uint)Direction.downLeft) return null;
        var (dx, dy) = Step(direction);
        int nx = x + dx, ny = y + dy;
        return nx >= 0 && nx < size && ny >= 0 && ny < size ? new XY(nx, ny) : null;
    }

    /// <summary>The (dx, dy) of one step in a direction; (0, 0) for an unknown number.</summary>
    public static (int dx, int dy) Step(Direction direction) => direction switch
    {
        Direction.left => (-1, 0),
        Direction.up => (0, 1),
        Direction.right => (1, 0),
        Direction.down => (0, -1),
        Direction.upLeft => (-1, 1),
        Direction.upRight => (1, 1),
        Direction.downRight => (1, -1),
        Direction.downLeft => (-1, -1),
        _ => (0, 0),
    };
}
