namespace Zumbix.Rules;

/// <summary>How hard the strong bot looks: how many drops it follows at each depth and a node cap.</summary>
public sealed record StrongBotOptions
{
    /// <summary>Best first drops searched further (the rest are judged on their own board).</summary>
    public int firstWidth { get; init; } = 10;
    /// <summary>Best second drops under each first one searched to the set's last group.</summary>
    public int secondWidth { get; init; } = 5;
    /// <summary>Boards judged per choice before the search stops widening; keeps a choice inside its time.</summary>
    public int maxNodes { get; init; } = 10000;
    public EvalWeights weights { get; init; } = new();

    /// <summary>A wider search for a single choice a player waits for (a hint), still well inside 20 ms.</summary>
    public static StrongBotOptions Deep { get; } = new() { firstWidth = 16, secondWidth = 8, maxNodes = 30000 };
}

/// <summary>What makes the casual bot human: how often it settles for a near-best drop.</summary>
public sealed record CasualBotOptions
{
    /// <summary>Chance per drop of taking one of the near-best drops instead of the best.</summary>
    public double noise { get; init; } = 0.5;
    /// <summary>How many of the best drops count as near-best.</summary>
    public int nearCount { get; init; } = 6;
    /// <summary>How far below the best a near-best drop may be, in score points.</summary>
    public double margin { get; init; } = 60;
    /// <summary>
    /// How many of the possible drops a player weighs before choosing, drawn at random (0: all of them).
    /// A person looks at a handful of spots, not at every fit of every group.
    /// </summary>
    public int attention { get; init; } = 10;
    /// <summary>A player sees lines and room, not every shape's every fit, and plans no further than this drop.</summary>
    public EvalWeights weights { get; init; } = new()
    {
        overLine = 10, overPoint = 1, stuckLine = 3, nearLine = 2, noFit = 0, fitRoom = 0, freeCell = 0.8,
        taskItem = 30, comboItem = 40, countFits = false,
    };
}

/// <summary>
/// The scratch boards of one search, one set per thread so a bot may serve several games at once; a
/// choice allocates nothing once its thread has played a move.
/// </summary>
internal sealed class SearchSpace
{
    public const int maxChildren = RuleParameters.deckCount * 64;
    public const int maxDepth = RuleParameters.deckCount;

    public readonly ClassicSimulator[][] sims = new ClassicSimulator[maxDepth][];
    public readonly double[][] values = new double[maxDepth][];
    public readonly BotMove[][] moves = new BotMove[maxDepth][];
    public readonly int[][] order = new int[maxDepth][];
    public readonly int[][] groupValues = new int[RuleParameters.deckCount][];
    public readonly PieceColor[][] groupKinds = new PieceColor[RuleParameters.deckCount][];
    public readonly int[] anchors = new int[64];
    public int nodes;

    [ThreadStatic] private static SearchSpace? current;

    public static SearchSpace ForThread() => current ??= new SearchSpace();

    private SearchSpace()
    {
        for (int d = 0; d < maxDepth; d++)
        {
            sims[d] = new ClassicSimulator[maxChildren];
            for (int i = 0; i < maxChildren; i++) sims[d][i] = new ClassicSimulator();
            values[d] = new double[maxChildren];
            moves[d] = new BotMove[maxChildren];
            order[d] = new int[maxChildren];
        }
    }

    /// <summary>Copies each waiting group as the bot may see it.</summary>
    public void LoadGroups(BoardState state, EvalContext ctx)
    {
        for (int s = 0; s < RuleParameters.deckCount; s++)
        {
            int n = s < state.slotShapes.Length ? Shapes.CellCount(state.slotShapes[s]) : 0;
            groupValues[s] = n == groupValues[s]?.Length ? groupValues[s] : new int[n];
            groupKinds[s] = n == groupKinds[s]?.Length ? groupKinds[s] : new PieceColor[n];
            if (n > 0) BoardEval.GroupOf(state, s, ctx, groupValues[s], groupKinds[s]);
        }
    }

    /// <summary>Every drop of the remaining slots on parent, each judged on its own board; returns how many.</summary>
    public int Expand(ClassicSimulator parent, int remaining, int depth, BoardState state, EvalContext ctx)
    {
        int k = 0;
        var sims = this.sims[depth];
        ulong blocked = parent.blockedMask;
        for (int s = 0; s < RuleParameters.deckCount; s++)
        {
            if ((remaining & (1 << s)) == 0) continue;
            int shape = state.slotShapes[s];
            int n = FitTest.FittingAnchors(blocked, shape, anchors);
            for (int i = 0; i < n; i++)
            {
                int x = anchors[i] / RuleParameters.baseSize, y = anchors[i] % RuleParameters.baseSize;
                var child = sims[k];
                child.CopyFrom(parent);
                child.DropDealt(shape, x, y, groupValues[s], groupKinds[s]);
                values[depth][k] = BoardEval.Evaluate(child, ctx);
                moves[depth][k] = new BotMove(s, x, y);
                order[depth][k] = k;
                k++;
            }
        }
        nodes += k;
        return k;
    }

    /// <summary>Moves the best <paramref name="take"/> of the first k children, best first, to the front of the order (ties keep deal order).</summary>
    public int Best(int depth, int k, int take)
    {
        take = Math.Min(take, k);
        var o = order[depth];
        var v = values[depth];
        for (int i = 0; i < take; i++)
        {
            int bi = i;
            for (int j = i + 1; j < k; j++)
                if (v[o[j]] > v[o[bi]] || (v[o[j]] == v[o[bi]] && o[j] < o[bi])) bi = j;
            (o[i], o[bi]) = (o[bi], o[i]);
        }
        return take;
    }

    public static int Present(BoardState state)
    {
        int mask = 0;
        for (int s = 0; s < RuleParameters.deckCount && s < state.slotShapes.Length; s++)
            if (Shapes.IsShape(state.slotShapes[s])) mask |= 1 << s;
        return mask;
    }
}

/// <summary>
/// A plausible human: judges each drop on the board it leaves (lines cleared, task items, lines pushed
/// over 12, room), takes the best, and now and then one of the near-best instead.
/// </summary>
public sealed class CasualBot : IBot
{
    private readonly CasualBotOptions options;

    public CasualBot() : this(new CasualBotOptions()) { }

    public CasualBot(CasualBotOptions options) => this.options = options;

    public BotMove? Choose(BoardState board, RandomSource random)
    {
        var space = SearchSpace.ForThread();
        var ctx = new EvalContext(board, options.weights);
        space.LoadGroups(board, ctx);
        int k = space.Expand(board.board, SearchSpace.Present(board), 0, board, ctx);
        if (k == 0) return null;
        var order = space.order[0];
        var values = space.values[0];
        if (options.attention > 0 && options.attention < k)
        {
            // what the level asks for is what a player looks for: a drop that brings a task item is
            // always seen; of the rest, a few chosen at random, and the others drop out of sight
            int seen = 0;
            for (int i = 0; i < k; i++)
                if (BringsTaskItem(space.sims[0][order[i]], ctx)) { (order[seen], order[i]) = (order[i], order[seen]); seen++; }
            int weighed = Math.Min(k, seen + options.attention);
            for (int i = seen; i < weighed; i++)
            {
                int j = random.Range(i, k);
                (order[i], order[j]) = (order[j], order[i]);
            }
            k = weighed;
        }
        int near = space.Best(0, k, Math.Max(1, options.nearCount));
        int pick = order[0];
        if (near > 1 && random.Value < options.noise)
        {
            int within = 1;
            while (within < near && values[order[0]] - values[order[within]] <= options.margin) within++;
            pick = order[random.Range(0, within)];
        }
        return space.moves[0][pick];
    }

    private static bool BringsTaskItem(ClassicSimulator after, EvalContext ctx)
    {
        for (int i = 0; i < ctx.need.Length; i++)
            if (ctx.need[i] > 0 && after.TaskItemsCollected((TaskItem)i) > ctx.startCount[i]) return true;
        return false;
    }
}

/// <summary>
/// Plans the whole waiting set: every first drop judged, the best followed through the other groups in
/// every order (a drop changes where the next fits), each line of play ending on a judged board or on a
/// group that no longer fits. Deterministic: the search is bounded by nodes, not by the clock.
/// </summary>
public sealed class StrongBot : IBot
{
    private readonly StrongBotOptions options;
    private readonly int[] widths;

    public StrongBot() : this(new StrongBotOptions()) { }

    public StrongBot(StrongBotOptions options)
    {
        this.options = options;
        widths = [Math.Max(1, options.firstWidth), Math.Max(0, options.secondWidth)];
    }

    public BotMove? Choose(BoardState board, RandomSource random)
    {
        var space = SearchSpace.ForThread();
        var ctx = new EvalContext(board, options.weights);
        space.LoadGroups(board, ctx);
        space.nodes = 0;
        int present = SearchSpace.Present(board);
        int k = space.Expand(board.board, present, 0, board, ctx);
        if (k == 0) return null;
        int take = space.Best(0, k, widths[0]);
        var order = space.order[0];
        int bestIndex = order[0];
        double best = double.NegativeInfinity;
        for (int i = 0; i < take; i++)
        {
            int c = order[i];
            var move = space.moves[0][c];
            double v = Follow(space, space.sims[0][c], space.values[0][c], present & ~(1 << move.slot), 1, board.movesLeft - 1, board, ctx);
            if (v > best) { best = v; bestIndex = c; }
        }
        return space.moves[0][bestIndex];
    }

    private double Follow(SearchSpace space, ClassicSimulator parent, double parentValue, int remaining, int depth, int movesLeft,
        BoardState board, EvalContext ctx)
    {
        if (remaining == 0 || movesLeft <= 0 || depth >= SearchSpace.maxDepth) return parentValue;
        int k = space.Expand(parent, remaining, depth, board, ctx);
        if (k == 0) return parentValue - ctx.w.gameOver;
        int width = depth < widths.Length ? widths[depth] : 0;
        if (width == 0 || space.nodes >= options.maxNodes)
        {
            double top = double.NegativeInfinity;
            for (int i = 0; i < k; i++) top = Math.Max(top, space.values[depth][i]);
            return top;
        }
        int take = space.Best(depth, k, width);
        double best = double.NegativeInfinity;
        var order = space.order[depth];
        for (int i = 0; i < take; i++)
        {
            int c = order[i];
            var move = space.moves[depth][c];
            best = Math.Max(best, Follow(space, space.sims[depth][c], space.values[depth][c], remaining & ~(1 << move.slot), depth + 1, movesLeft - 1, board, ctx));
        }
        return best;
    }
}
