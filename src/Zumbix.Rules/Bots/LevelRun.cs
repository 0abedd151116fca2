namespace Zumbix.Rules;

/// <summary>Whole games of a level, or of the classic rules, played by a bot without the engine.</summary>
public static class LevelRun
{
    /// <summary>One whole game of the level dealt from the seed; the bot draws from its own source seeded alike.</summary>
    public static LevelResult Play(LevelDefinition level, IBot bot, int seed)
    {
        var game = Start(level, seed);
        game.PlayOut(bot);
        return game.Result();
    }

    /// <summary>A stepwise game of the level dealt from the seed: the first deal is made and the laid-out board settled.</summary>
    public static LevelPlay Start(LevelDefinition level, int seed) => new(level, Difficulty.Normal, seed, int.MaxValue);

    /// <summary>A stepwise classic game (no moves, no tasks), ending by itself or after maxDrops drops.</summary>
    public static LevelPlay StartClassic(int seed, Difficulty difficulty = Difficulty.Normal, int maxDrops = int.MaxValue) =>
        new(null, difficulty, seed, maxDrops);

    /// <summary>One whole classic game; the result's score and drops are what count (no target).</summary>
    public static LevelResult PlayClassic(IBot bot, int seed, Difficulty difficulty = Difficulty.Normal, int maxDrops = int.MaxValue)
    {
        var game = StartClassic(seed, difficulty, maxDrops);
        game.PlayOut(bot);
        return game.Result();
    }

    /// <summary>
    /// The level's board before the first move: prefilled pieces in the kind of their list (blues,
    /// oranges, purples, greens, in the order the game lays them; a second piece on a cell is skipped as
    /// the game skips it) and the removed cells. Number-shifter cells change nothing: the game's board
    /// only notes them and never re-values a piece there.
    /// </summary>
    public static ClassicSimulator LayOut(LevelDefinition level)
    {
        var sim = new ClassicSimulator();
        void Put(IReadOnlyList<PlacedPiece>? list, PieceColor kind)
        {
            if (list == null) return;
            foreach (var p in list)
                if (BoardMask.IsOnBoard(p.x, p.y) && !sim.HasPiece(p.x, p.y)) sim.SetPiece(p.x, p.y, kind, p.value);
        }
        Put(level.blues, PieceColor.Blue);
        Put(level.oranges, PieceColor.Orange);
        Put(level.purples, PieceColor.Purple);
        Put(level.greens, PieceColor.Green);
        foreach (var (x, y) in level.emptyGrid ?? [])
            if (BoardMask.IsOnBoard(x, y) && !sim.HasPiece(x, y)) sim.SetEmptyCell(x, y, true);
        return sim;
    }

    /// <summary>The exclusive bound of a level's deck values: maxValue + 1, or a Normal classic game's for 0.</summary>
    public static int ValueBound(LevelDefinition level) =>
        level.maxValue > 0 ? level.maxValue + 1 : RuleParameters.MaxValue(Difficulty.Normal);

    /// <summary>The level's tasks with their targets (a list that exists is a task, even empty; combos above 0).</summary>
    public static List<(TaskItem item, int target)> Tasks(LevelDefinition level)
    {
        var tasks = new List<(TaskItem, int)>(7);
        if (level.blues != null) tasks.Add((TaskItem.Blue, level.blues.Count));
        if (level.oranges != null) tasks.Add((TaskItem.Orange, level.oranges.Count));
        if (level.purples != null) tasks.Add((TaskItem.Purple, level.purples.Count));
        if (level.combo2 > 0) tasks.Add((TaskItem.Combo2, level.combo2));
        if (level.combo3 > 0) tasks.Add((TaskItem.Combo3, level.combo3));
        if (level.combo4 > 0) tasks.Add((TaskItem.Combo4, level.combo4));
        if (level.combo5 > 0) tasks.Add((TaskItem.Combo5, level.combo5));
        return tasks;
    }

    /// <summary>How many more of the item the level still asks for on this board (0 when met or no such task).</summary>
    public static int TaskNeed(LevelDefinition? level, ClassicSimulator board, TaskItem item)
    {
        if (level == null) return 0;
        int target = item switch
        {
            TaskItem.Blue => level.blues?.Count ?? 0,
            TaskItem.Orange => level.oranges?.Count ?? 0,
            TaskItem.Purple => level.purples?.Count ?? 0,
            TaskItem.Combo2 => level.combo2,
            TaskItem.Combo3 => level.combo3,
            TaskItem.Combo4 => level.combo4,
            TaskItem.Combo5 => level.combo5,
            _ => 0,
        };
        return Math.Max(0, target - board.TaskItemsCollected(item));
    }
}

/// <summary>
/// One game in progress, for a bot or a viewer: the board, the three slots, the moves. Dealing follows
/// the game's decks: a new set only when all three slots are empty, slot 0 first; per slot a shape, the
/// values (drawn again while a square is dead), then each piece's special kind from the level's bands.
/// A Toggling piece keeps the value it was dealt with (its changing number is only shown in the slot);
/// an Unknown piece's value is hidden from <see cref="View"/> until it lands.
/// </summary>
public sealed class LevelPlay
{
    private readonly RandomSource deal;
    private readonly RandomSource botRandom;
    private readonly int valueBound;
    private readonly int maxDrops;
    private readonly int[] shapes = [-1, -1, -1];
    private readonly int[][] values = [[], [], []];
    private readonly PieceColor[][] kinds = [[], [], []];
    private readonly bool[][] hidden = [[], [], []];
    private readonly bool[][] toggling = [[], [], []];

    internal LevelPlay(LevelDefinition? level, Difficulty difficulty, int seed, int maxDrops)
    {
        this.level = level;
        this.maxDrops = maxDrops;
        deal = new RandomSource(seed);
        // the bot's own draws never shift the deal, so two bots on one seed meet the same groups
        botRandom = new RandomSource(unchecked(seed * -1640531535 + 0x2545F491));
        valueBound = level != null ? LevelRun.ValueBound(level) : RuleParameters.MaxValue(difficulty);
        board = level != null ? LevelRun.LayOut(level) : new ClassicSimulator();
        movesLeft = level?.allowedMoves ?? int.MaxValue;
        if (level != null)
        {
            int opening = board.SettleAndScore();
            xp = opening * opening;
        }
        Deal();
        CheckEnd();
    }

    /// <summary>The level played, or null in a classic game.</summary>
    public LevelDefinition? level { get; }
    /// <summary>The live board (a viewer reads it; change it only through <see cref="Apply"/>).</summary>
    public ClassicSimulator board { get; }
    /// <summary>Moves left; int.MaxValue in a classic game.</summary>
    public int movesLeft { get; private set; }
    /// <summary>Drops made.</summary>
    public int movesUsed { get; private set; }
    /// <summary>The game is over: no group fits, the totals are full or the moves are used up.</summary>
    public bool finished { get; private set; }
    /// <summary>Experience so far: the sum of every scored entry's Sumlets squared.</summary>
    public int xp { get; private set; }

    /// <summary>A slot's shape, -1 when empty.</summary>
    public int SlotShape(int slot) => shapes[slot];

    /// <summary>A slot's true values in dealt order (hidden ones included: a viewer may show them).</summary>
    public ReadOnlySpan<int> SlotValues(int slot) => values[slot];

    /// <summary>A slot's kinds in dealt order.</summary>
    public ReadOnlySpan<PieceColor> SlotKinds(int slot) => kinds[slot];

    /// <summary>True for a Toggling piece: the number it lands with is whatever it shows then.</summary>
    public bool IsToggling(int slot, int item) => toggling[slot][item];

    /// <summary>True for an Unknown piece still waiting in its slot.</summary>
    public bool IsHidden(int slot, int item) => hidden[slot][item];

    /// <summary>What a player sees: a copy of the board and the slots, each hidden value given as 0.</summary>
    public BoardState View()
    {
        var sim = new ClassicSimulator();
        sim.CopyFrom(board);
        var v = new int[3][];
        for (int s = 0; s < 3; s++)
        {
            v[s] = (int[])values[s].Clone();
            for (int i = 0; i < v[s].Length; i++) if (hidden[s][i]) v[s][i] = 0;
        }
        return new BoardState
        {
            board = sim,
            slotShapes = (int[])shapes.Clone(),
            slotValues = v,
            slotKinds = [(PieceColor[])kinds[0].Clone(), (PieceColor[])kinds[1].Clone(), (PieceColor[])kinds[2].Clone()],
            slotHidden = [(bool[])hidden[0].Clone(), (bool[])hidden[1].Clone(), (bool[])hidden[2].Clone()],
            movesLeft = movesLeft,
            level = level,
        };
    }

    /// <summary>Every legal drop now; none once finished.</summary>
    public List<BotMove> LegalMoves() => finished ? [] : View().LegalMoves();

    /// <summary>True when the move may be made now.</summary>
    public bool IsLegal(BotMove move) =>
        !finished && (uint)move.slot < 3 && shapes[move.slot] >= 0 && board.CanPlace(shapes[move.slot], move.x, move.y);

    /// <summary>Makes one drop, settles it, deals when the slots ran out and tests the end. Returns the drop's Sumlets.</summary>
    public int Apply(BotMove move)
    {
        if (finished) throw new InvalidOperationException("the game is over");
        if (!IsLegal(move)) throw new InvalidOperationException($"illegal move {move}");
        int s = move.slot;
        int combo = board.DropDealt(shapes[s], move.x, move.y, values[s], kinds[s]);
        xp += combo * combo;
        movesUsed++;
        if (movesLeft != int.MaxValue && movesLeft > 0) movesLeft--;
        shapes[s] = -1;
        values[s] = [];
        kinds[s] = [];
        hidden[s] = [];
        toggling[s] = [];
        if (shapes[0] < 0 && shapes[1] < 0 && shapes[2] < 0) Deal();
        CheckEnd();
        return combo;
    }

    /// <summary>
    /// A drop of a slot's group with item i on cells[i]: the cells must make the slot's shape, turned
    /// by any quarter turns; values, when given, are the numbers the pieces landed with (a Toggling
    /// piece's). Returns the drop's Sumlets, or -1 (nothing changed) when the drop is not legal now.
    /// </summary>
    public int ApplyCells(int slot, ReadOnlySpan<(int x, int y)> cells, ReadOnlySpan<int> landedValues = default)
    {
        if (finished || (uint)slot > 2 || shapes[slot] < 0 || !MakesShape(shapes[slot], cells)) return -1;
        int combo = board.DropCells(cells, landedValues.IsEmpty ? values[slot] : landedValues, kinds[slot]);
        if (combo < 0) return -1;
        xp += combo * combo;
        movesUsed++;
        if (movesLeft != int.MaxValue && movesLeft > 0) movesLeft--;
        shapes[slot] = -1;
        values[slot] = [];
        kinds[slot] = [];
        hidden[slot] = [];
        toggling[slot] = [];
        if (shapes[0] < 0 && shapes[1] < 0 && shapes[2] < 0) Deal();
        CheckEnd();
        return combo;
    }

    /// <summary>
    /// A booster piece on cell (x, y), which uses no move; a shuffle draws from shuffleRandom. Returns
    /// the drop's Sumlets, or -1 when the cell is not free or the kind is no booster piece.
    /// </summary>
    public int ApplyBooster(DropSource kind, int x, int y, RandomSource shuffleRandom)
    {
        int combo = kind switch
        {
            DropSource.Bomb => board.DropCells([(x, y)], [0], [PieceColor.Bomb]),
            DropSource.Magic => board.DropCells([(x, y)], [0], [PieceColor.Magic12]),
            DropSource.RowCleaner => board.Clean(x, y, row: true),
            DropSource.ColCleaner => board.Clean(x, y, row: false),
            DropSource.Shuffle => board.Shuffle(x, y, shuffleRandom),
            _ => -1,
        };
        if (combo < 0) return -1;
        xp += combo * combo;
        CheckEnd();
        return combo;
    }

    /// <summary>Moves bought once a level's ran out.</summary>
    public void AddMoves(int moves)
    {
        movesLeft = Math.Max(movesLeft, 0) + moves;
        CheckEnd();
    }

    /// <summary>No group of the slots fits the board.</summary>
    public bool stuck => board.IsGameOver(shapes);

    // item i at anchor + turn(offset i) for one of the four turns of the shape
    private static bool MakesShape(int shape, ReadOnlySpan<(int x, int y)> cells)
    {
        var items = Shapes.ItemOffsets(shape);
        if (cells.Length != items.Length) return false;
        for (int turn = 0; turn < 4; turn++)
        {
            var (ox, oy) = Turn(items[0], turn);
            int ax = cells[0].x - ox, ay = cells[0].y - oy;
            bool all = true;
            for (int i = 1; i < items.Length && all; i++)
            {
                var (dx, dy) = Turn(items[i], turn);
                all = cells[i].x == ax + dx && cells[i].y == ay + dy;
            }
            if (all) return true;
        }
        return false;
    }

    private static (int dx, int dy) Turn(CellOffset o, int quarterTurns) => quarterTurns switch
    {
        0 => (o.dx, o.dy),
        1 => (-o.dy, o.dx),
        2 => (-o.dx, -o.dy),
        _ => (o.dy, -o.dx),
    };

    /// <summary>Lets the bot play until the game is over.</summary>
    public void PlayOut(IBot bot)
    {
        while (!finished)
        {
            var move = bot.Choose(View(), botRandom) ?? throw new InvalidOperationException("the bot found no move where one fits");
            if (!IsLegal(move)) throw new InvalidOperationException($"the bot chose an illegal move {move}");
            Apply(move);
        }
    }

    /// <summary>The figures so far (final once <see cref="finished"/>); stars count the score whether or not the level was won, as the game does.</summary>
    public LevelResult Result()
    {
        int target = level?.scoreTarget ?? 0;
        bool tasksMet = true;
        if (level != null)
            foreach (var (item, _) in LevelRun.Tasks(level))
                if (LevelRun.TaskNeed(level, board, item) > 0) tasksMet = false;
        return new LevelResult(board.score, movesUsed, board.score >= target, tasksMet,
            level != null ? StarRules.StarCount(board.score, target) : 0, xp);
    }

    private void Deal()
    {
        for (int s = 0; s < 3; s++)
        {
            int shape = DealRules.DrawShape(deal);
            int n = Shapes.CellCount(shape);
            var v = new int[n];
            DealRules.GenerateValues(v, valueBound, deal);
            var k = new PieceColor[n];
            var h = new bool[n];
            var t = new bool[n];
            if (level != null)
            {
                var special = new List<Booster>(2);
                for (int i = 0; i < n; i++)
                {
                    var type = DealRules.GetDeckPieceType(level.unknownRatio, level.toggleRatio, level.orangeRatio, level.greenRatio,
                        level.bombRatio, level.magicRatio, special, deal);
                    switch (type)
                    {
                        case DeckPieceType.Unknown: h[i] = true; break;
                        case DeckPieceType.Toggling: t[i] = true; break;
                        case DeckPieceType.Orange: k[i] = PieceColor.Orange; break;
                        case DeckPieceType.Green: k[i] = PieceColor.Green; break;
                        case DeckPieceType.Bomb: k[i] = PieceColor.Bomb; v[i] = 0; special.Add(Booster.Bomb); break;
                        case DeckPieceType.Magic12: k[i] = PieceColor.Magic12; v[i] = 0; special.Add(Booster.Magic); break;
                    }
                }
            }
            shapes[s] = shape;
            values[s] = v;
            kinds[s] = k;
            hidden[s] = h;
            toggling[s] = t;
        }
    }

    private void CheckEnd()
    {
        // a booster may free a stuck board, and bought moves end a level's wait
        finished = board.IsGameOver(shapes) || movesLeft <= 0 || movesUsed >= maxDrops;
    }
}
