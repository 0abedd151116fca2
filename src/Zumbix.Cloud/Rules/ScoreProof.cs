using System.Globalization;
using Zumbix.Cloud.Tree;
using Zumbix.Rules;

namespace Zumbix.Cloud.Rules;

/// <summary>
/// A ranked or paid score must be reached by its game: a leaderboard or best-player entry, and a
/// finished classic game's record (the back end pays gold by its score), carries
/// <c>game: {seed, drops}</c>, and the rules replay it (a level's or day's from the record the store
/// holds) before the entry is stored. Entries without a game, or claiming more than the replay
/// reaches, are refused.
/// </summary>
internal static class ScoreProof
{
    /// <summary>Null when the write is no ranked entry or its game reaches what it claims, else the reason.</summary>
    public static string? WhyNot(TreePath path, TreeNode value, Func<TreePath, TreeNode?> existing)
    {
        if (path.Depth == 2 && ClassicDifficulty(path[0]) is { } difficulty)
        {
            if (Game(value, out int seed, out string drops) is { } missing) return missing;
            return Compare(ScoreReplay.Classic(seed, difficulty, drops), value.Child("scoreValue"), null, null);
        }
        if (path.Depth == 3 && path[0] == "completedGames" && FinishedDifficulty(path[2]) is { } finished)
        {
            // what the back end pays gold for
            if (Game(value, out int seed, out string drops) is { } missing) return missing;
            return Compare(ScoreReplay.Classic(seed, finished, drops), value.Child("score"), null, null);
        }
        if (path.Depth != 3 || path[0] is not ("levelProgressData" or "todayProgressData")) return null;
        bool day = path[0] == "todayProgressData";
        var record = existing(day ? DayRecordPath(path[1]) : TreePath.Parse("adventureLevels/" + path[1]));
        if (record is null || !record.IsBranch) return $"there is no {(day ? "daily puzzle" : "level")} {path[1]} to replay the score on";
        if (Game(value, out int levelSeed, out string levelDrops) is { } none) return none;
        LevelDefinition level;
        try { level = LevelOf(record); }
        catch (FormatException e) { return "the stored level cannot be replayed: " + e.Message; }
        return Compare(ScoreReplay.Level(level, levelSeed, levelDrops), value.Child(day ? "score" : "scoreInt"),
            value.Child("achievedStarCount"), value.Child("completed"));
    }

    private static string? Game(TreeNode value, out int seed, out string drops)
    {
        seed = 0;
        drops = "";
        var game = value.Child("game");
        if (game is null) return "a ranked score needs its game (\"game\": seed and drops) to be replayed";
        if (!game.IsBranch) return "\"game\" is an object of \"seed\" and \"drops\"";
        var s = game.Child("seed");
        var d = game.Child("drops");
        if (s is not { Kind: TreeKind.Integer } || s.IntegerValue is < int.MinValue or > int.MaxValue) return "\"seed\" of a game is a 32-bit integer";
        if (d is not { Kind: TreeKind.String }) return "\"drops\" of a game is text";
        if (game.ChildCount != 2) return "a game has only \"seed\" and \"drops\"";
        if (d.StringValue.Length > ScoreReplay.maxLength) return $"\"drops\" of a game is longer than {ScoreReplay.maxLength} characters";
        seed = (int)s.IntegerValue;
        drops = d.StringValue;
        return null;
    }

    private static string? Compare(ReplayResult replay, TreeNode? score, TreeNode? stars, TreeNode? completed)
    {
        if (!replay.legal) return $"the game does not replay: entry {replay.illegalAt.ToString(CultureInfo.InvariantCulture)}: {replay.reason}";
        long claimed = score is { Kind: TreeKind.Integer } ? score.IntegerValue : 0;
        if (claimed > replay.score)
            return $"the game replays to {replay.score.ToString(CultureInfo.InvariantCulture)} points, not {claimed.ToString(CultureInfo.InvariantCulture)}";
        long starCount = stars?.Kind switch
        {
            TreeKind.Integer => stars.IntegerValue,
            TreeKind.String when long.TryParse(stars.StringValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) => n,
            _ => 0,
        };
        if (starCount > replay.stars) return $"the game replays to {replay.stars.ToString(CultureInfo.InvariantCulture)} stars, not {starCount.ToString(CultureInfo.InvariantCulture)}";
        return null;
    }

    /// <summary>A finished classic game's key: its difficulty, "_" and the time (a level's starts with its number).</summary>
    private static Difficulty? FinishedDifficulty(string key)
    {
        int at = key.IndexOf('_', StringComparison.Ordinal);
        return at <= 0 ? null : key[..at] switch
        {
            "Easy" => Difficulty.Easy,
            "Normal" => Difficulty.Normal,
            "Hard" => Difficulty.Hard,
            _ => null,
        };
    }

    private static Difficulty? ClassicDifficulty(string board) => board switch
    {
        "leaderBoard" or "Modern_Normal" => Difficulty.Normal,
        "leaderBoardEasy" or "Modern_Easy" => Difficulty.Easy,
        "leaderBoardHard" or "Modern_Hard" => Difficulty.Hard,
        _ => null,
    };

    // a day's list is numbered yyyymmdd; its puzzle is stored under that number before the switch, year/month/day after
    private static TreePath DayRecordPath(string number)
    {
        if (!DateOnly.TryParseExact(number, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            return TreePath.Parse("todayPuzzle/" + number);
        return TreePath.Parse("todayPuzzle/" + Server.DailyPuzzles.Key(date));
    }

    /// <summary>The level record as the game reads it: ratios as floats, pieces by list, missing members 0.</summary>
    internal static LevelDefinition LevelOf(TreeNode r) => new()
    {
        levelNumber = Int(r, "levelNumber"),
        scoreTarget = Int(r, "scoreTarget"),
        allowedMoves = Int(r, "allowedMoves"),
        maxValue = Int(r, "maxValue"),
        unknownRatio = Ratio(r, "unknownRatio"),
        toggleRatio = Ratio(r, "toggleRatio"),
        orangeRatio = Ratio(r, "orangeRatio"),
        greenRatio = Ratio(r, "greenRatio"),
        bombRatio = Ratio(r, "bombRatio"),
        magicRatio = Ratio(r, "magicRatio"),
        combo2 = Int(r, "combo2"),
        combo3 = Int(r, "combo3"),
        combo4 = Int(r, "combo4"),
        combo5 = Int(r, "combo5"),
        blues = Pieces(r, "blues"),
        oranges = Pieces(r, "oranges"),
        greens = Pieces(r, "greens"),
        purples = Pieces(r, "purples"),
        numberShifter = Pieces(r, "numberShifter")?.Select(p => (p.x, p.y)).ToList(),
        emptyGrid = Pieces(r, "emptyGrid")?.Select(p => (p.x, p.y)).ToList(),
    };

    private static int Int(TreeNode r, string name)
    {
        var v = r.Child(name);
        return v?.Kind switch
        {
            null => 0,
            TreeKind.Integer => checked((int)v.IntegerValue),
            TreeKind.String when int.TryParse(v.StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
            _ => throw new FormatException($"\"{name}\" is not an integer"),
        };
    }

    // the game parses the stored text of a ratio as a float: the same float here
    private static float Ratio(TreeNode r, string name)
    {
        var v = r.Child(name);
        if (v is null) return 0;
        if (v.LeafText is not { } text || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
            throw new FormatException($"\"{name}\" is not a number");
        return f;
    }

    private static List<PlacedPiece>? Pieces(TreeNode r, string name)
    {
        var list = r.Child(name);
        if (list is null) return null;
        if (!list.IsBranch) return [];
        var pieces = new List<PlacedPiece>();
        foreach (var (_, p) in list.Children.OrderBy(c => int.TryParse(c.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : int.MaxValue))
            pieces.Add(new PlacedPiece(Int(p, "x"), Int(p, "y"), (PieceColor)Int(p, "pieceColor"), Int(p, "value")));
        return pieces;
    }
}
