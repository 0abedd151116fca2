namespace Zumbix.Rules;

/// <summary>
/// The daily puzzle of each calendar day, made from the date alone: every store seeds a day with
/// the same puzzle, on any machine and runtime. Monday is the gentlest day, Sunday the hardest.
/// Lives beside the rules so the level tools can play the very records the cloud lays out.
/// </summary>
public static class DailyLevels
{
    private const int Size = RuleParameters.baseSize;
    private const int Sumlet = RuleParameters.targetValue;

    /// <summary>Shapes of removed cells that keep the board symmetric, so no side of it plays worse (the level generator uses them too).</summary>
    public static readonly (int X, int Y)[][] Holes =
    [
        [(0, 0), (7, 0), (0, 7), (7, 7)],
        [(0, 0), (7, 7)],
        [(7, 0), (0, 7)],
        [(3, 3), (4, 3), (3, 4), (4, 4)],
        [(3, 0), (4, 0), (3, 7), (4, 7)],
        [(0, 3), (0, 4), (7, 3), (7, 4)],
        [(0, 0), (1, 0), (0, 1), (7, 6), (6, 7), (7, 7)],
        [(2, 2), (5, 2), (2, 5), (5, 5)],
    ];

    private static readonly int[] DayRates = [110, 116, 116, 138, 149, 126, 150];

    /// <summary>The date as yyyymmdd, the puzzle's level number.</summary>
    public static int DayNumber(DateOnly day) => day.Year * 10_000 + day.Month * 100 + day.Day;

    /// <summary>0 on a Monday up to 6 on a Sunday: how hard the week's day plays.</summary>
    public static int Tier(DateOnly day) => ((int)day.DayOfWeek + 6) % 7;

    /// <summary>
    /// One day's puzzle. Ratios are whole thousandths; a list with no entry is absent (null), as the
    /// store drops an empty branch.
    /// </summary>
    public static LevelDefinition For(DateOnly day)
    {
        int number = DayNumber(day);
        var rng = new SplitMix((ulong)number * 0x2545F4914F6CDD1DUL);
        int tier = Tier(day);

        int moves = 24 + tier + rng.Range(0, 4);
        // larger numbers clear lines in fewer pieces, so they come late in the week and raise the
        // target with them; 9s would crowd the board past what even the strong bot survives
        int maxValue = 6 + (tier + 1) / 3;
        // points per move in tenths, about 11 on a Monday to 17 on a Sunday; set by playing the
        // calendar with the bots so each weekday plays harder than the one before, whatever it brings in
        int perMoveTenths = DayRates[tier] + (maxValue - 6) * 8 + rng.Range(0, 10);

        var board = new Board(maxValue);
        if (rng.Below(100) < 30 + tier * 6)
            foreach (var (x, y) in Holes[rng.Below(Holes.Length)]) board.Remove(x, y);
        if (tier >= 3 && rng.Below(100) < 30)
            for (int i = rng.Range(1, 3); i > 0; i--) board.TryShifter(rng);

        var combos = new int[6];
        var collect = new List<PieceColor>();
        PieceColor[] colours = [PieceColor.Blue, PieceColor.Orange, PieceColor.Purple];
        switch (rng.Below(tier >= 3 ? 6 : 4))
        {
            case 0: case 1: case 2:
                collect.Add(colours[rng.Below(3)]);
                break;
            case 3:
                AddCombo(combos, tier, rng);
                break;
            case 4:
                int skip = rng.Below(3);
                for (int i = 0; i < 3; i++) if (i != skip) collect.Add(colours[i]);
                break;
            default:
                collect.Add(colours[rng.Below(3)]);
                AddCombo(combos, tier, rng);
                break;
        }
        // a combo of three waits for the right deal: give it the moves to come, at the day's rate
        if (combos[3] > 0) moves += 12;
        int target = Math.Max(1, (int)Math.Round(moves * perMoveTenths / 120.0, MidpointRounding.AwayFromZero)) * Sumlet;
        foreach (var c in collect)
        {
            // five pieces of one colour on a day's board is more than its moves clear reliably
            int count = Math.Min(4, 2 + rng.Below(2 + tier / 3));
            for (int i = 0; i < count; i++) board.TryPlace(c, rng);
        }
        if (rng.Below(100) < 40)
            for (int i = rng.Range(1, 2 + tier / 2); i > 0; i--) board.TryPlace(PieceColor.Green, rng);

        // the deck's special kinds share one draw, so their sum stays well below one
        var ratios = new int[6];
        (int MinTier, int Percent, int Lo, int Hi)[] kinds =
        [
            (2, 40, 30, 80), // unknown: hidden numbers come with the bombs that mend a bad guess
            (2, 35, 30, 80), // toggle
            (0, 30, 30, 60), // orange
            (0, 30, 30, 80), // green
            (2, 30, 20, 40), // bomb
            (3, 25, 20, 40), // magic
        ];
        int sum = 0;
        for (int k = 0; k < kinds.Length; k++)
        {
            var (minTier, percent, lo, hi) = kinds[k];
            if (tier < minTier || rng.Below(100) >= percent) continue;
            int r = rng.Range(lo, hi);
            if (sum + r > 300) continue;
            ratios[k] = r;
            sum += r;
        }

        return new LevelDefinition
        {
            levelNumber = number,
            scoreTarget = target,
            allowedMoves = moves,
            maxValue = maxValue,
            unknownRatio = ratios[0] / 1000f,
            toggleRatio = ratios[1] / 1000f,
            orangeRatio = ratios[2] / 1000f,
            greenRatio = ratios[3] / 1000f,
            bombRatio = ratios[4] / 1000f,
            magicRatio = ratios[5] / 1000f,
            combo2 = combos[2],
            combo3 = combos[3],
            combo4 = combos[4],
            combo5 = combos[5],
            blues = board.List(PieceColor.Blue),
            oranges = board.List(PieceColor.Orange),
            greens = board.List(PieceColor.Green),
            purples = board.List(PieceColor.Purple),
            numberShifter = board.Shifters(),
            emptyGrid = board.Removed(),
        };
    }

    /// <summary>A ratio of a daily record in whole thousandths, as the generator drew it.</summary>
    public static int Thousandths(float ratio) => (int)Math.Round(ratio * 1000.0, MidpointRounding.AwayFromZero);

    private static void AddCombo(int[] combos, int tier, SplitMix rng)
    {
        int k = tier switch
        {
            <= 1 => 2,
            <= 3 => rng.Range(2, 3),
            5 => rng.Range(3, 4),
            _ => rng.Below(100) < 30 ? 5 : rng.Range(3, 4),
        };
        // a combo of three is a rare drop, and one of four or five comes by luck more than by plan:
        // a day asks for at most one combo of three, so the strong bot can be shown to win it
        combos[Math.Min(k, 3)] = k == 2 ? rng.Range(1, Math.Clamp(tier - 1, 1, 3)) : 1;
    }

    private sealed class Board(int maxValue)
    {
        private readonly bool[,] removed = new bool[Size, Size];
        private readonly bool[,] shifter = new bool[Size, Size];
        private readonly int[,] value = new int[Size, Size];
        private readonly PieceColor[,] colour = new PieceColor[Size, Size];
        private readonly List<(int X, int Y)> removedOrder = new(), shifterOrder = new(), placedOrder = new();

        private bool Free(int x, int y) => !removed[x, y] && !shifter[x, y] && value[x, y] == 0;

        public void Remove(int x, int y)
        {
            removed[x, y] = true;
            removedOrder.Add((x, y));
        }

        public void TryShifter(SplitMix rng)
        {
            for (int attempt = 0; attempt < 20; attempt++)
            {
                int x = rng.Below(Size), y = rng.Below(Size);
                if (!Free(x, y)) continue;
                shifter[x, y] = true;
                shifterOrder.Add((x, y));
                return;
            }
        }

        public void TryPlace(PieceColor c, SplitMix rng)
        {
            for (int attempt = 0; attempt < 40; attempt++)
            {
                int x = rng.Below(Size), y = rng.Below(Size), v = rng.Range(1, maxValue);
                if (!Free(x, y)) continue;
                value[x, y] = v;
                if (!Completable(x, y))
                {
                    value[x, y] = 0;
                    continue;
                }
                colour[x, y] = c;
                placedOrder.Add((x, y));
                return;
            }
        }

        // both lines through the cell stay short of a Sumlet, and the cells left on them can still make one
        private bool Completable(int x, int y) => LineOpen(0, y, 1, 0) && LineOpen(x, 0, 0, 1);

        private bool LineOpen(int x, int y, int dx, int dy)
        {
            int sum = 0, open = 0;
            for (int i = 0; i < Size; i++, x += dx, y += dy)
            {
                sum += value[x, y];
                if (Free(x, y)) open++;
            }
            return sum < Sumlet && open > 0 && Sumlet - sum <= open * maxValue;
        }

        public List<PlacedPiece>? List(PieceColor c) =>
            NullIfEmpty(placedOrder.Where(p => colour[p.X, p.Y] == c).Select(p => new PlacedPiece(p.X, p.Y, c, value[p.X, p.Y])).ToList());

        public List<(int x, int y)>? Shifters() => NullIfEmpty(shifterOrder.Select(p => (p.X, p.Y)).ToList());

        public List<(int x, int y)>? Removed() => NullIfEmpty(removedOrder.Select(p => (p.X, p.Y)).ToList());

        private static List<T>? NullIfEmpty<T>(List<T> list) => list.Count == 0 ? null : list;
    }

    /// <summary>splitmix64: the same numbers from the same seed everywhere, unlike the runtime's own source.</summary>
    private sealed class SplitMix(ulong state)
    {
        public ulong Next()
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public int Below(int n) => (int)(Next() % (ulong)n);

        public int Range(int lo, int hi) => lo + Below(hi - lo + 1);
    }
}
