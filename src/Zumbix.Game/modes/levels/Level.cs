using System.Globalization;
using Zumbix.Cloud.Database;
using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Modes;

/// <summary>
/// One adventure level or daily puzzle as the cloud keeps it: the target, the moves, what the decks deal,
/// the tasks and the board's prefilled pieces and special cells. A saved level game nests it with the same keys.
/// </summary>
public sealed class Level
{
    /// <summary>Levels from here on are daily puzzles (their number is the date, yyyymmdd).</summary>
    public const int firstDayNumber = 1000;
    // a level asking for more is a broken record, not a hard one
    public const int maxAllowedMoves = 1000;
    public const int maxScoreTarget = 10_000_000;

    public int levelNumber;
    public int scoreTarget;
    public int allowedMoves;
    public int maxValue;
    public float unknownRatio;
    public float toggleRatio;
    public float orangeRatio;
    public float greenRatio;
    public float bombRatio;
    public float magicRatio;
    public int combo2;
    public int combo3;
    public int combo4;
    public int combo5;
    public string? info;
    public string? piece;
    public List<Prefilled>? blues;
    public List<Prefilled>? oranges;
    public List<Prefilled>? greens;
    public List<Prefilled>? purples;
    public List<Prefilled>? numberShifter;
    public List<EmptyGrid>? emptyGrid;

    /// <summary>An empty record: every number 0, every list and text absent.</summary>
    public Level() { }

    /// <summary>
    /// Reads a record from its cloud node. A key that is missing keeps its default; an integer that does
    /// not parse or a list entry without one of its keys throws <see cref="LevelFormatException"/>.
    /// A ratio that does not parse stops the reading of the ratios after it ("the exception is ...").
    /// </summary>
    public Level(DataSnapshot? snapshot)
    {
        if (snapshot == null) return;
        levelNumber = Int(snapshot, nameof(levelNumber), levelNumber);
        scoreTarget = Int(snapshot, nameof(scoreTarget), scoreTarget);
        maxValue = Int(snapshot, nameof(maxValue), maxValue);
        allowedMoves = Int(snapshot, nameof(allowedMoves), allowedMoves);
        try
        {
            orangeRatio = Float(snapshot, nameof(orangeRatio), orangeRatio);
            greenRatio = Float(snapshot, nameof(greenRatio), greenRatio);
            unknownRatio = Float(snapshot, nameof(unknownRatio), unknownRatio);
            toggleRatio = Float(snapshot, nameof(toggleRatio), toggleRatio);
            bombRatio = Float(snapshot, nameof(bombRatio), bombRatio);
            magicRatio = Float(snapshot, nameof(magicRatio), magicRatio);
        }
        catch (FormatException e)
        {
            Log.Info("the exception is " + e.Message);
        }
        combo2 = Int(snapshot, nameof(combo2), combo2);
        combo3 = Int(snapshot, nameof(combo3), combo3);
        combo4 = Int(snapshot, nameof(combo4), combo4);
        combo5 = Int(snapshot, nameof(combo5), combo5);
        info = Text(snapshot, nameof(info), info);
        piece = Text(snapshot, nameof(piece), piece);
        blues = Pieces(snapshot, nameof(blues));
        oranges = Pieces(snapshot, nameof(oranges));
        greens = Pieces(snapshot, nameof(greens));
        purples = Pieces(snapshot, nameof(purples));
        numberShifter = Pieces(snapshot, nameof(numberShifter));
        emptyGrid = Cells(snapshot, nameof(emptyGrid));
    }

    /// <summary>A daily puzzle (numbered by its date) rather than an adventure level.</summary>
    public bool IsDaily => levelNumber >= firstDayNumber;

    /// <summary>
    /// The level's tasks with their targets, in the order the panels show them: Blue, Orange, Purple
    /// when their list exists (target its length, so an empty list is met from the start), then
    /// Combo2 to Combo5 when above 0.
    /// </summary>
    public List<(TaskItem item, int target)> Tasks()
    {
        var tasks = new List<(TaskItem, int)>(7);
        if (blues != null) tasks.Add((TaskItem.Blue, blues.Count));
        if (oranges != null) tasks.Add((TaskItem.Orange, oranges.Count));
        if (purples != null) tasks.Add((TaskItem.Purple, purples.Count));
        if (combo2 > 0) tasks.Add((TaskItem.Combo2, combo2));
        if (combo3 > 0) tasks.Add((TaskItem.Combo3, combo3));
        if (combo4 > 0) tasks.Add((TaskItem.Combo4, combo4));
        if (combo5 > 0) tasks.Add((TaskItem.Combo5, combo5));
        return tasks;
    }

    /// <summary>The target of one task; null when the level has no such task.</summary>
    public int? TaskTarget(TaskItem item) => item switch
    {
        TaskItem.Blue => blues?.Count,
        TaskItem.Orange => oranges?.Count,
        TaskItem.Purple => purples?.Count,
        TaskItem.Combo2 => combo2 > 0 ? combo2 : null,
        TaskItem.Combo3 => combo3 > 0 ? combo3 : null,
        TaskItem.Combo4 => combo4 > 0 ? combo4 : null,
        TaskItem.Combo5 => combo5 > 0 ? combo5 : null,
        _ => null,
    };

    /// <summary>Every task met by the counts collected (a task missing from the map counts 0).</summary>
    public bool TasksMet(IReadOnlyDictionary<TaskItem, int> collected)
    {
        foreach (var (item, target) in Tasks())
            if ((collected.TryGetValue(item, out var n) ? n : 0) < target) return false;
        return true;
    }

    /// <summary>
    /// Why the level cannot be played, or null when it can: numbers out of range, ratios that are not
    /// chances, prefilled pieces off the board, on a removed cell, on one cell twice or of a value no
    /// piece carries. A record that passes cannot crash or corrupt a game.
    /// </summary>
    public string? Problem()
    {
        if (levelNumber <= 0) return "its number is " + levelNumber.ToString(CultureInfo.InvariantCulture);
        if (allowedMoves is <= 0 or > maxAllowedMoves) return "it allows " + allowedMoves.ToString(CultureInfo.InvariantCulture) + " moves";
        if (scoreTarget is < 0 or > maxScoreTarget) return "its target is " + scoreTarget.ToString(CultureInfo.InvariantCulture);
        if (maxValue is < 0 or >= Parameters.targetValue) return "its largest deck value is " + maxValue.ToString(CultureInfo.InvariantCulture);
        foreach (var (name, r) in new[] { ("unknownRatio", unknownRatio), ("toggleRatio", toggleRatio), ("orangeRatio", orangeRatio),
                     ("greenRatio", greenRatio), ("bombRatio", bombRatio), ("magicRatio", magicRatio) })
            if (!float.IsFinite(r) || r < 0 || r > 1) return name + " is " + r.ToString(CultureInfo.InvariantCulture);
        foreach (var (name, c) in new[] { ("combo2", combo2), ("combo3", combo3), ("combo4", combo4), ("combo5", combo5) })
            if (c is < 0 or > maxAllowedMoves) return name + " is " + c.ToString(CultureInfo.InvariantCulture);
        var used = new HashSet<(int, int)>();
        foreach (var cell in emptyGrid ?? [])
        {
            if (!OnBoard(cell.x, cell.y)) return "an empty cell is off the board at " + At(cell.x, cell.y);
            used.Add((cell.x, cell.y));
        }
        foreach (var (name, list) in new[] { ("blues", blues), ("oranges", oranges), ("greens", greens), ("purples", purples) })
        {
            foreach (var p in list ?? [])
            {
                if (!OnBoard(p.x, p.y)) return "a piece of " + name + " is off the board at " + At(p.x, p.y);
                if (p.value is < 1 or > Parameters.targetValue) return "a piece of " + name + " has the value " + p.value.ToString(CultureInfo.InvariantCulture);
                if (!Enum.IsDefined(p.pieceColor)) return "a piece of " + name + " has the unknown pieceColor " + ((int)p.pieceColor).ToString(CultureInfo.InvariantCulture);
                if (!used.Add((p.x, p.y))) return "two pieces or a removed cell share " + At(p.x, p.y);
            }
        }
        foreach (var p in numberShifter ?? [])
            if (!OnBoard(p.x, p.y)) return "a number shifter is off the board at " + At(p.x, p.y);
        return null;
    }

    private static bool OnBoard(int x, int y) => (uint)x < Parameters.baseSize && (uint)y < Parameters.baseSize;

    private static string At(int x, int y) => "(" + x.ToString(CultureInfo.InvariantCulture) + ", " + y.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>Reads a record for play: null, with the reason, when it is unreadable or cannot be played.</summary>
    public static Level? TryRead(DataSnapshot? snapshot, out string? why)
    {
        Level level;
        try
        {
            level = new Level(snapshot);
        }
        catch (LevelFormatException e)
        {
            why = e.Message;
            return null;
        }
        why = level.Problem();
        return why == null ? level : null;
    }

    private static int Int(DataSnapshot s, string key, int fallback)
    {
        var child = s.Child(key);
        if (!child.Exists) return fallback;
        var text = child.ValueText;
        if (text == null || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new LevelFormatException(key + " is not a whole number: " + child);
        return v;
    }

    private static float Float(DataSnapshot s, string key, float fallback)
    {
        var child = s.Child(key);
        if (!child.Exists) return fallback;
        var text = child.ValueText;
        if (text == null || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new FormatException(key + " is not a number: " + child);
        return v;
    }

    private static string? Text(DataSnapshot s, string key, string? fallback)
    {
        var child = s.Child(key);
        return child.Exists ? child.ValueText ?? child.ToString() : fallback;
    }

    private static List<Prefilled>? Pieces(DataSnapshot s, string key)
    {
        var node = s.Child(key);
        if (!node.Exists) return null;
        var list = new List<Prefilled>();
        foreach (var e in node.Children)
            list.Add(new Prefilled
            {
                x = Member(e, key, "x"), y = Member(e, key, "y"),
                pieceColor = (PieceColor)Member(e, key, "pieceColor"), value = Member(e, key, "value"),
            });
        return list;
    }

    private static List<EmptyGrid>? Cells(DataSnapshot s, string key)
    {
        var node = s.Child(key);
        if (!node.Exists) return null;
        var list = new List<EmptyGrid>();
        foreach (var e in node.Children) list.Add(new EmptyGrid { x = Member(e, key, "x"), y = Member(e, key, "y") });
        return list;
    }

    private static int Member(DataSnapshot entry, string list, string member)
    {
        var child = entry.Child(member);
        if (!child.Exists) throw new LevelFormatException("an entry of " + list + " has no " + member);
        if (child.Int32Value is not { } v) throw new LevelFormatException("an entry of " + list + " has a " + member + " that is not a whole number: " + child);
        return v;
    }
}

/// <summary>A piece already on the board when a level starts; its list, not its pieceColor, decides its kind.</summary>
public sealed class Prefilled
{
    public int x;
    public int y;
    public PieceColor pieceColor;
    public int value;
}

/// <summary>A cell a level removes from the board.</summary>
public sealed class EmptyGrid
{
    public int x;
    public int y;
}

/// <summary>A level record that cannot be read at all: a whole number that is not one, a list entry without a key.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException() { }
    public LevelFormatException(string message) : base(message) { }
    public LevelFormatException(string message, Exception inner) : base(message, inner) { }
}
