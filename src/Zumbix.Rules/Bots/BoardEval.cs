using System.Numerics;

namespace Zumbix.Rules;

/// <summary>How much a bot cares for each feature of a board, in score points.</summary>
public sealed record EvalWeights
{
    /// <summary>Per point of game score.</summary>
    public double score { get; init; } = 1.0;
    /// <summary>Per line above 12: it can only come back through a crossing clear.</summary>
    public double overLine { get; init; } = 14;
    /// <summary>Per point a line stands above 12.</summary>
    public double overPoint { get; init; } = 1.5;
    /// <summary>Per line below 12 with no free cell or too little room left to reach 12.</summary>
    public double stuckLine { get; init; } = 9;
    /// <summary>Per line one dealt value could finish.</summary>
    public double nearLine { get; init; } = 4;
    /// <summary>Per shape that fits nowhere.</summary>
    public double noFit { get; init; } = 22;
    /// <summary>Per shape's placements, counted up to six.</summary>
    public double fitRoom { get; init; } = 0.8;
    /// <summary>Per free cell.</summary>
    public double freeCell { get; init; } = 0.6;
    /// <summary>Per Blue, Orange or Purple item a task still wanted and now has.</summary>
    public double taskItem { get; init; } = 40;
    /// <summary>Per combo a task still wanted and now has.</summary>
    public double comboItem { get; init; } = 60;
    /// <summary>A group of the set left that fits nowhere: the game ends.</summary>
    public double gameOver { get; init; } = 400;
    /// <summary>Whether the shape fit test runs (the costliest feature).</summary>
    public bool countFits { get; init; } = true;
}

/// <summary>What a bot knows of one decision: the level's needs at the start and the deal's value range.</summary>
internal sealed class EvalContext
{
    public readonly int maxValue;
    public readonly int unknownGuess;
    public readonly int[] need = new int[(int)TaskItem.Combo5 + 1];
    public readonly int[] startCount = new int[(int)TaskItem.Combo5 + 1];
    public readonly EvalWeights w;
    public readonly int target;

    public EvalContext(BoardState state, EvalWeights weights)
    {
        w = weights;
        var level = state.level;
        maxValue = (level != null ? LevelRun.ValueBound(level) : RuleParameters.MaxValue(Difficulty.Normal)) - 1;
        // a hidden number is as likely as any dealt one: plan with the middle of the range
        unknownGuess = (1 + maxValue + 1) / 2;
        target = level?.scoreTarget ?? 0;
        for (int i = 0; i < need.Length; i++)
        {
            need[i] = LevelRun.TaskNeed(level, state.board, (TaskItem)i);
            startCount[i] = state.board.TaskItemsCollected((TaskItem)i);
        }
    }
}

internal static class BoardEval
{
    private const int twelve = RuleParameters.targetValue;

    public static double Evaluate(ClassicSimulator sim, EvalContext ctx)
    {
        var w = ctx.w;
        double v = sim.score * w.score;
        ulong free = sim.freeMask;
        for (int i = 0; i < RuleParameters.baseSize; i++)
        {
            v += Line(sim.RowTotal(i), BitOperations.PopCount(free & BoardMask.Row(i)), ctx);
            v += Line(sim.ColTotal(i), BitOperations.PopCount(free & BoardMask.Column(i)), ctx);
        }
        v += BitOperations.PopCount(free) * w.freeCell;
        if (w.countFits)
        {
            ulong blocked = ~free;
            for (int s = 0; s < Shapes.count; s++)
            {
                int n = 0;
                foreach (ulong m in BoardMask.Placements(s))
                    if (m != 0 && (m & blocked) == 0 && ++n == 6) break;
                v += n == 0 ? -w.noFit : n * w.fitRoom;
            }
        }
        for (int i = 0; i < ctx.need.Length; i++)
        {
            if (ctx.need[i] == 0) continue;
            int got = Math.Min(ctx.need[i], sim.TaskItemsCollected((TaskItem)i) - ctx.startCount[i]);
            v += got * (i >= (int)TaskItem.Combo2 ? w.comboItem : w.taskItem);
        }
        return v;
    }

    private static double Line(int total, int freeCells, EvalContext ctx)
    {
        var w = ctx.w;
        if (total > twelve) return -(w.overLine + (total - twelve) * w.overPoint);
        int gap = twelve - total;
        if (freeCells == 0) return total > 0 ? -w.stuckLine : 0;
        if (gap > ctx.maxValue * freeCells) return -w.stuckLine;
        return gap <= ctx.maxValue ? w.nearLine : 0;
    }

    /// <summary>The group of a slot as the bot may see it: hidden values replaced by the guess.</summary>
    public static void GroupOf(BoardState state, int slot, EvalContext ctx, Span<int> values, Span<PieceColor> kinds)
    {
        var v = state.slotValues[slot];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = state.IsHidden(slot, i) || i >= v.Length ? ctx.unknownGuess : v[i];
            kinds[i] = state.KindOf(slot, i);
        }
    }
}
