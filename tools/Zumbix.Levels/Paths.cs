namespace Zumbix.Levels;

/// <summary>Where the shipped content and the verifier's figures live in the repository.</summary>
public sealed record Paths(string root)
{
    public string seed => Path.Combine(root, "src", "Zumbix.Cloud", "Seed");
    public string levels => Path.Combine(seed, "adventureLevels.json");
    public string levelCount => Path.Combine(seed, "adventureLevelCount.json");
    public string calendar => Path.Combine(seed, "todayPuzzle.calendar");
    public string verified => Path.Combine(root, "tools", "Zumbix.Levels", "verified.json");
    public string plot => Path.Combine(root, "tools", "Zumbix.Levels", "curve.png");
    /// <summary>The adventure levels' figures as the game's developer console shows them.</summary>
    public string gameFigures => Path.Combine(root, "src", "Zumbix.Game", "assets", "levelFigures.json");

    /// <summary>The repository holding the working folder: the nearest folder up with Zumbix.sln.</summary>
    public static Paths Find(string? root) => root != null ? new Paths(Path.GetFullPath(root)) : Above(Directory.GetCurrentDirectory());

    /// <summary>The repository holding a folder: the nearest folder up with Zumbix.sln.</summary>
    public static Paths Above(string folder)
    {
        for (var dir = new DirectoryInfo(folder); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zumbix.sln"))) return new Paths(dir.FullName);
        throw new DirectoryNotFoundException("no Zumbix.sln above " + folder + ": pass --root");
    }

    /// <summary>The first and last day of the calendar file ("first last", ISO dates).</summary>
    public (DateOnly first, DateOnly last) CalendarRange()
    {
        var parts = File.ReadAllText(calendar).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) throw new FormatException(calendar + " does not hold two dates");
        return (DateOnly.ParseExact(parts[0], "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            DateOnly.ParseExact(parts[1], "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
    }
}
