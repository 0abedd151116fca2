using Zumbix.Rules;

namespace Zumbix.Levels;

/// <summary>A task or piece kind a level may use once a level has brought it in.</summary>
public enum Feature
{
    BlueTask, Combo2, OrangeTask, PurpleTask, Greens, EmptyCells, Unknown, Combo3, Toggling, Shifters, Bomb, Magic,
}

/// <summary>
/// Lays out the adventure levels along the difficulty curve and tunes each level's target (and, when
/// the bots say so, its moves, tasks and obstacles) until the casual bot wins it about as often as
/// the curve asks while the strong bot still wins nearly always.
/// </summary>
public static class Generator
{
    /// <summary>The level that brings in each feature, with its message and picture.</summary>
    public static readonly IReadOnlyList<(int level, Feature feature, string info, string? piece)> Introductions =
    [
        (1, Feature.BlueTask, "levelInfoBlue", "blue"),
        (2, Feature.Combo2, "levelInfoCombo2", "combo2"),
        (3, Feature.OrangeTask, "levelInfoOrange", "orange"),
        (4, Feature.PurpleTask, "levelInfoPurple", "purple"),
        (5, Feature.Greens, "levelInfoGreen", "green"),
        (6, Feature.EmptyCells, "levelInfoEmpty", null),
        (7, Feature.Unknown, "levelInfoUnknown", "unknown"),
        (9, Feature.Toggling, "levelInfoToggling", "toggling"),
        (11, Feature.Shifters, "levelInfoShifter", "shifter"),
        // a combo of three is found by planning more than by luck: past the first ten, the learning stretch
        (12, Feature.Combo3, "levelInfoCombo3", "combo3"),
        (13, Feature.Bomb, "levelInfoBomb", "bomb"),
        (15, Feature.Magic, "levelInfoMagic", null),
    ];

    public static bool IsHandMade(int n) => HandMade.ContainsKey(n);

    public static int IntroducedAt(Feature f) => Introductions.First(i => i.feature == f).level;

    /// <summary>
    /// How often the casual bot should win level n: about nine in ten at first, falling along a smooth
    /// curve to about one in six by level 150 and one in eight at the end.
    /// </summary>
    public static double CasualGoal(int n)
    {
        if (n <= 10) return 0.92 - 0.06 * (n - 1) / 9.0;
        if (n <= 150) return 0.86 * Math.Exp(-Math.Log(0.86 / 0.17) * (n - 10) / 140.0);
        return 0.17 - 0.05 * Math.Min(n - 150, 50) / 50.0;
    }

    /// <summary>The knobs the tuner turns; zero is the curve's plan for the level.</summary>
    /// <param name="layout">Another draw of the same plan: a board that happens to trap even the strong player gets a second chance.</param>
    public readonly record struct Knobs(int tasks, int ease, int extraMoves, int layout = 0)
    {
        /// <summary>
        /// One dial for the tuner: above zero more tasks in fewer moves (what the planner meets and the
        /// greedy player misses), below zero fewer tasks, more moves and fewer obstacles.
        /// </summary>
        public static Knobs Pressure(int p) => p >= 0 ? new(p, 0, -p) : new(p, (1 - p) / 2, -3 * p);
    }

    /// <summary>The pressure the curve plans for level n before the bots are asked.</summary>
    public static int PlannedPressure(int n) => n <= 25 ? 0 : (int)Math.Round((n - 25) / 175.0 * 5);

    // the first levels' boards, drawn by hand to show one thing each
    private static readonly Dictionary<int, LevelDefinition> HandMade = new()
    {
        [1] = new() { blues = [new(2, 3, PieceColor.Blue, 4), new(5, 3, PieceColor.Blue, 3), new(3, 6, PieceColor.Blue, 5)] },
        [2] = new() { combo2 = 2 },
        [3] = new() { orangeRatio = 0.06f, oranges = [new(1, 2, PieceColor.Orange, 5), new(6, 2, PieceColor.Orange, 3), new(3, 5, PieceColor.Orange, 4)] },
        [4] = new() { purples = [new(4, 2, PieceColor.Purple, 3), new(2, 5, PieceColor.Purple, 2)] },
        [5] = new()
        {
            greenRatio = 0.08f, blues = [new(1, 4, PieceColor.Blue, 4), new(6, 1, PieceColor.Blue, 2)],
            greens = [new(2, 2, PieceColor.Green, 3), new(5, 2, PieceColor.Green, 2), new(2, 5, PieceColor.Green, 4), new(5, 5, PieceColor.Green, 1)],
        },
        [6] = new() { combo2 = 2, emptyGrid = [(0, 0), (7, 0), (0, 7), (7, 7)] },
        [7] = new() { unknownRatio = 0.1f, blues = [new(1, 4, PieceColor.Blue, 6), new(6, 1, PieceColor.Blue, 2)] },
        [9] = new() { toggleRatio = 0.1f, purples = [new(3, 4, PieceColor.Purple, 3), new(5, 1, PieceColor.Purple, 4)] },
        [11] = new()
        {
            blues = [new(5, 2, PieceColor.Blue, 4), new(4, 6, PieceColor.Blue, 3)], numberShifter = [(2, 2), (5, 5), (2, 5)],
        },
        [12] = new() { combo3 = 1, emptyGrid = [(3, 0), (4, 0), (3, 7), (4, 7)] },
        [13] = new()
        {
            bombRatio = 0.05f, oranges = [new(2, 6, PieceColor.Orange, 3), new(5, 1, PieceColor.Orange, 5)],
            greens = [new(0, 3, PieceColor.Green, 5), new(7, 3, PieceColor.Green, 4), new(3, 0, PieceColor.Green, 2), new(3, 7, PieceColor.Green, 6)],
        },
        [15] = new()
        {
            magicRatio = 0.04f, combo2 = 3, emptyGrid = [(0, 3), (0, 4), (7, 3), (7, 4)],
            oranges = [new(2, 1, PieceColor.Orange, 6), new(5, 6, PieceColor.Orange, 5), new(6, 2, PieceColor.Orange, 2)],
        },
    };

    // removed-cell shapes that keep the board symmetric, so no side plays worse
    private static readonly (int x, int y)[][] Holes = DailyLevels.Holes;

    // combos of four and five come by luck more than by plan, for either bot: a level asking for one
    // could not be shown winnable, so the levels leave them out
    private static readonly Feature[] TaskFeatures =
        [Feature.BlueTask, Feature.OrangeTask, Feature.PurpleTask, Feature.Combo2, Feature.Combo3];

    /// <summary>Level n's record before its target is set (the target is a placeholder at the lowest fair value).</summary>
    public static LevelRecord Draft(int n, Knobs k)
    {
        var intro = Introductions.FirstOrDefault(i => i.level == n);
        double t = (n - 1) / 199.0;
        var rng = new RandomSource(n * 7919 + 17 + k.layout * 104729);
        // a hand-drawn board keeps its numbers; only its moves and target follow the tuner
        int ease = HandMade.ContainsKey(n) ? 0 : k.ease;
        int maxValue = Math.Clamp((n <= 2 ? 6 : n <= 20 ? 7 : 7 + (int)Math.Round(t * 2.4)) - Math.Max(0, ease - 1) + Math.Max(0, -ease - 1), 5, n < 40 ? 9 : 11);
        int moves = Math.Clamp(24 + (int)Math.Round(t * 14) + rng.Range(0, 3) + k.extraMoves, 15, 100);

        LevelDefinition definition;
        if (HandMade.TryGetValue(n, out var hand))
            definition = hand with { levelNumber = n, maxValue = maxValue, allowedMoves = moves };
        else definition = Generated(n, t, k, maxValue, moves, rng);
        definition = definition with { scoreTarget = LowestTarget(definition.allowedMoves) };
        return new LevelRecord(definition, intro.info, intro.piece);
    }

    private static bool Unlocked(Feature f, int n) => IntroducedAt(f) <= n;

    private static LevelDefinition Generated(int n, double t, Knobs k, int maxValue, int moves, RandomSource rng)
    {
        var intro = Introductions.FirstOrDefault(i => i.level == n);
        var tasks = new List<Feature>();
        if (intro.level == n && TaskFeatures.Contains(intro.feature)) tasks.Add(intro.feature);
        int kinds = n <= 12 ? 1 : t < 0.3 ? 1 + rng.Range(0, 2) : t < 0.65 ? 2 : 2 + rng.Range(0, 2);
        var open = TaskFeatures.Where(f => Unlocked(f, n) && !tasks.Contains(f)).ToList();
        rng.Shuffle(open);
        // one combo task at most: two of them ask the same drops twice
        foreach (var f in open)
        {
            if (tasks.Count >= kinds) break;
            bool combo = f is Feature.Combo2 or Feature.Combo3;
            if (combo && tasks.Any(x => x is Feature.Combo2 or Feature.Combo3)) continue;
            tasks.Add(f);
        }

        var board = new Placer(maxValue, rng);
        int obstacles = Math.Max(0, k.ease);
        if (Unlocked(Feature.EmptyCells, n) && rng.Range(0, 100) < 35 - 10 * obstacles - 25 * k.ease)
            foreach (var c in Holes[rng.Range(0, Holes.Length)]) board.Remove(c);
        if (Unlocked(Feature.Shifters, n) && rng.Range(0, 100) < 30)
            for (int i = rng.Range(1, 4); i > 0; i--) board.Shifter();

        int collect = Math.Clamp(2 + (int)Math.Round(t * 3) + k.tasks, 1, 9);
        List<PlacedPiece>? Pieces(Feature f, PieceColor kind) => tasks.Contains(f) ? board.Place(kind, collect) : null;
        var blues = Pieces(Feature.BlueTask, PieceColor.Blue);
        var oranges = Pieces(Feature.OrangeTask, PieceColor.Orange);
        var purples = Pieces(Feature.PurpleTask, PieceColor.Purple);
        List<PlacedPiece>? greens = null;
        // greens never leave: each one a cell less to play on, which the planner survives and the greedy player does not
        if (Unlocked(Feature.Greens, n) && rng.Range(0, 100) < 40 - 15 * obstacles - 30 * k.ease)
            greens = board.Place(PieceColor.Green, rng.Range(1, 2 + (int)Math.Round(t * 3)) + 2 * Math.Max(0, -k.ease));

        int Combo(Feature f, int amount) => tasks.Contains(f) ? Math.Max(1, amount) : 0;
        var ratios = new float[6];
        // unknown, toggle, orange, green, bomb, magic: the deck's special kinds share one draw
        Feature[] deck = [Feature.Unknown, Feature.Toggling, Feature.OrangeTask, Feature.Greens, Feature.Bomb, Feature.Magic];
        float sum = 0;
        for (int i = 0; i < deck.Length; i++)
        {
            if (!Unlocked(deck[i], n)) continue;
            bool forced = intro.level == n && intro.feature == deck[i];
            if (!forced && rng.Range(0, 100) >= 35) continue;
            float r = forced ? 0.08f : (float)Math.Round(rng.Range(0.03f, 0.03f + 0.05f * (float)t), 2);
            if (sum + r > 0.3f) continue;
            ratios[i] = r;
            sum += r;
        }

        return new LevelDefinition
        {
            levelNumber = n,
            allowedMoves = moves,
            maxValue = maxValue,
            unknownRatio = ratios[0], toggleRatio = ratios[1], orangeRatio = ratios[2], greenRatio = ratios[3], bombRatio = ratios[4], magicRatio = ratios[5],
            // neither bot sets up a combo of three on purpose, so that task stays small and drops out first
            combo2 = Combo(Feature.Combo2, Math.Min(5, 1 + (int)Math.Round(t * 2) + k.tasks)),
            combo3 = k.tasks < -1 ? 0 : Combo(Feature.Combo3, Math.Min(2, 1 + k.tasks / 3)),
            blues = blues, oranges = oranges, purples = purples, greens = greens,
            numberShifter = board.shifters.Count > 0 ? board.shifters : null,
            emptyGrid = board.removed.Count > 0 ? board.removed : null,
        };
    }

    /// <summary>The lowest target a record may ask: 5 points a move, in whole Sumlets.</summary>
    public static int LowestTarget(int moves) => (5 * moves + RuleParameters.targetValue - 1) / RuleParameters.targetValue * RuleParameters.targetValue;

    /// <summary>The highest: 60 points a move, above what the strong bot makes.</summary>
    public static int HighestTarget(int moves) => 60 * moves / RuleParameters.targetValue * RuleParameters.targetValue;

    /// <summary>Puts prefilled pieces where both their lines can still make a Sumlet.</summary>
    private sealed class Placer(int maxValue, RandomSource rng)
    {
        private const int size = RuleParameters.baseSize;
        private readonly int[,] value = new int[size, size];
        private readonly bool[,] blocked = new bool[size, size];
        private readonly bool[,] gone = new bool[size, size];
        public readonly List<(int x, int y)> removed = new(), shifters = new();

        public void Remove((int x, int y) c)
        {
            blocked[c.x, c.y] = gone[c.x, c.y] = true;
            removed.Add(c);
        }

        public void Shifter()
        {
            for (int attempt = 0; attempt < 20; attempt++)
            {
                int x = rng.Range(0, size), y = rng.Range(0, size);
                if (blocked[x, y]) continue;
                blocked[x, y] = true;
                shifters.Add((x, y));
                return;
            }
        }

        public List<PlacedPiece> Place(PieceColor kind, int count)
        {
            var list = new List<PlacedPiece>();
            for (int i = 0; i < count; i++)
                for (int attempt = 0; attempt < 60; attempt++)
                {
                    int x = rng.Range(0, size), y = rng.Range(0, size), v = rng.Range(1, Math.Min(maxValue, 7) + 1);
                    if (blocked[x, y]) continue;
                    value[x, y] = v;
                    if (!Open(0, y, 1, 0) || !Open(x, 0, 0, 1)) { value[x, y] = 0; continue; }
                    blocked[x, y] = true;
                    list.Add(new PlacedPiece(x, y, kind, v));
                    break;
                }
            return list;
        }

        private bool Open(int x, int y, int dx, int dy)
        {
            int sum = 0, free = 0;
            for (int i = 0; i < size; i++, x += dx, y += dy)
            {
                sum += value[x, y];
                if (value[x, y] == 0 && !gone[x, y]) free++;
            }
            return sum < RuleParameters.targetValue && RuleParameters.targetValue - sum <= free * maxValue;
        }
    }
}
