using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Core;

/// <summary>
/// The board model: makes the 8 x 8 cells, keeps the values lying on them, hands row and column
/// totals to the rails, clears Sumlets and carries out the board-wide effects of special pieces.
/// </summary>
public sealed class Base : Component
{
    public GridCell[,] grid = new GridCell[Parameters.baseSize, Parameters.baseSize];
    public int[,] values = new int[Parameters.baseSize, Parameters.baseSize];
    public TotalHolder? topHolder, leftHolder;
    public GridHighlightEvent? gridHighlightEvent;
    public List<int> leftTotals = new(), topTotals = new();
    public List<XY> magics = new();
    public bool magicProcessing;
    public bool magicTime;
    public List<GamePiece?> magicPieceList = new();
    public List<int> magicValueList = new();
    public float t;
    public float magicStep = 0.03f;
    public int step;

    // scene assets; the scene that builds the board always gives it its cells
    public Template cellTemplate = null!;
    public Template? horizontalMatchLine, verticalMatchLine;
    public Template? flashTemplate;
    /// <summary>Where the scene puts cell (x, y) in the board's local space.</summary>
    public Func<int, int, Vector2> cellLayout = (x, y) => new Vector2((x - 3.5f) * Parameters.cellSize, (3.5f - y) * Parameters.cellSize);
    public GameBoard gameBoard = null!;
    /// <summary>What a bomb shakes: the whole game panel, which keeps its place when the canvas turns.</summary>
    public Transform? panel;

    private readonly int[] rowBuf = new int[Parameters.baseSize];
    private readonly int[] colBuf = new int[Parameters.baseSize];
    private readonly int[,] previewSum = new int[Parameters.baseSize, Parameters.baseSize];

    public bool ready { get; private set; }

    protected override void Awake()
    {
        if (gameBoard == null && GetComponent<GameBoard>() is { } own) gameBoard = own;
    }

    protected override void Start() => Build();

    /// <summary>Makes the cells and initialises the rails (once).</summary>
    public void Build()
    {
        if (ready) return;
        ready = true;
        gridHighlightEvent = new GridHighlightEvent();
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
        {
            var cell = cellTemplate.Instantiate<GridCell>(transform);
            var p = cellLayout(x, y);
            cell.transform.localPosition = new Vector3(p.X, p.Y, 0);
            grid[x, y] = cell;
            cell.SetGrid(x, y, this);
        }
        topHolder?.Init();
        leftHolder?.Init();
    }

    /// <summary>The piece in cell (x, y), retired or not; none off the board.</summary>
    public GamePiece? PieceAt(int x, int y) => PieceHelper.IsOnBoard(x, y) ? grid[x, y]?.piece : null;

    /// <summary>The piece in cell (x, y) that is not leaving; none off the board.</summary>
    public GamePiece? LivePieceAt(int x, int y) => PieceHelper.IsOnBoard(x, y) ? grid[x, y]?.livePiece : null;

    public void CalculateTotals()
    {
        // pieces a cleaner or a bomb has just taken are gone for the totals, though still bursting
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
            values[x, y] = LivePieceAt(x, y)?.displayValue ?? 0;
        SumletRules.Totals(values, rowBuf, colBuf);
        leftTotals = new List<int>(rowBuf);
        topTotals = new List<int>(colBuf);
        leftHolder?.SetValues(leftTotals);
        topHolder?.SetValues(topTotals);
    }

    /// <summary>
    /// The piece a Sumlet takes from cell (x, y). A leaving piece is already gone, and a bomb or booster
    /// piece neither flies nor loses a life: a copy of it would stay in the cell for good.
    /// </summary>
    private GamePiece? Clearable(int x, int y)
    {
        var p = LivePieceAt(x, y);
        return p != null && PieceLives.OnLost(p.pieceColor) != LostEffect.None ? p : null;
    }

    public void ClearSumlets(List<int> rows, List<int> columns)
    {
        var retirements = new List<Retirement>();
        foreach (var r in rows)
            for (var x = 0; x < Parameters.baseSize; x++)
            {
                var p = Clearable(x, r);
                if (p != null) retirements.Add(new Retirement { retiree = p, target = leftHolder?.Cell(r)?.transform, axis = RowOrColumn.Row, rowColNumber = r, distance = x });
            }
        foreach (var c in columns)
            for (var y = 0; y < Parameters.baseSize; y++)
            {
                var p = Clearable(c, y);
                if (p != null) retirements.Add(new Retirement { retiree = p, target = topHolder?.Cell(c)?.transform, axis = RowOrColumn.Column, rowColNumber = c, distance = y });
            }

        var labels = new List<string>();
        foreach (var r in rows) labels.Add("row" + r);
        foreach (var c in columns) labels.Add("col" + c);

        foreach (var rt in retirements)
        {
            var cp = gameBoard.pieceTemplate.Instantiate<GamePiece>(rt.retiree.transform.parent);
            cp.transform.position = rt.retiree.transform.position;
            cp.transform.localScale = rt.retiree.transform.localScale;
            var color = PieceLives.CopyColor(rt.retiree.pieceColor, rt.retiree.beforeMagicColor);
            cp.SetPiece(color, rt.retiree.displayValue, false, false, false, false);
            cp.Retire(rt.target, rt.distance);
        }

        var seen = new HashSet<GamePiece>();
        foreach (var rt in retirements)
            if (seen.Add(rt.retiree)) rt.retiree.GetLost();

        foreach (var label in labels)
        {
            var index = label[3] - '0';
            var kind = label[..3];
            var holder = kind == "row" ? leftHolder : topHolder;
            var cell = holder?.Cell(index);
            if (cell == null) continue;
            (kind == "row" ? horizontalMatchLine : verticalMatchLine)?.Instantiate(cell.transform);
            cell.DeploySumlet();
        }
    }

    public bool ColorAvailable(PieceColor color)
    {
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
            if (LivePieceAt(x, y)?.pieceColor == color) return true;
        return false;
    }

    public List<XY> ColorLocations(PieceColor color)
    {
        var list = new List<XY>();
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
            if (LivePieceAt(x, y)?.pieceColor == color) list.Add(new XY(x, y));
        return list;
    }

    public bool BoosterOnBoard()
    {
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
            if (PieceAt(x, y)?.pieceColor is PieceColor.RowCleaner or PieceColor.ColCleaner or PieceColor.Shuffle) return true;
        return false;
    }

    private static bool Counted(GamePiece? p) => p != null && !p.retired && PieceLives.TakesMagic(p.pieceColor);

    public int PieceCountInRow(int row)
    {
        var n = 0;
        for (var x = 0; x < Parameters.baseSize; x++) if (Counted(PieceAt(x, row))) n++;
        return n;
    }

    public int PieceCountInCol(int col)
    {
        var n = 0;
        for (var y = 0; y < Parameters.baseSize; y++) if (Counted(PieceAt(col, y))) n++;
        return n;
    }

    public List<int> MagicList(int count) => SumletRules.MagicList(count);

    public void DoMagic()
    {
        if (magicProcessing) return;
        SFXController.instance?.PlaySoundFX(SoundSFX.MagicHappened);
        magicProcessing = true;
        magics = ColorLocations(PieceColor.Magic12);
        magicPieceList.Clear();
        magicValueList.Clear();
        ulong eligible = 0;
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
            if (Counted(PieceAt(x, y))) eligible |= BoardMask.Cell(x, y);
        Span<MagicStep> steps = stackalloc MagicStep[SumletRules.maxMagicSteps];
        foreach (var m in magics)
        {
            var n = SumletRules.MagicAssignments(eligible, m.posx, m.posy, steps);
            for (var i = 0; i < n; i++)
            {
                magicPieceList.Add(PieceAt(steps[i].x, steps[i].y));
                magicValueList.Add(steps[i].value);
            }
            Flash();
        }
        if (magicPieceList.Count == 0)
        {
            magicTime = false;
            Invoke(FinishMagic, 0.3f);
        }
        else
        {
            t = 0;
            step = 0;
            magicTime = true;
        }
    }

    protected override void Update()
    {
        if (!magicTime) return;
        t += Time.deltaTime;
        if (t < magicStep) return;
        var m = magics.Count > 0 ? new Vector2(magics[0].posx, magics[0].posy) : Vector2.Zero;
        var piece = magicPieceList[step];
        if (piece != null && piece.gameObject.alive) piece.Magic(magicValueList[step], m);
        t = 0;
        step++;
        if (step >= magicPieceList.Count)
        {
            magicTime = false;
            Invoke(FinishMagic, 0.3f);
        }
    }

    public void Flash()
    {
        if (magics.Count == 0 || flashTemplate == null) return;
        var piece = PieceAt(magics[0].posx, magics[0].posy);
        if (piece == null) return;
        for (var i = 0; i < 2; i++)
        {
            var fx = flashTemplate.Instantiate(piece.transform);
            fx.transform.localPosition = Vector3.Zero;
            fx.transform.SetParent(transform.parent, true);
            if (i == 0) fx.transform.localRotation = 90;
            Destroy(fx, 0.3f);
        }
    }

    public void KillMagicPiece()
    {
        if (magics.Count == 0) return;
        var p = LivePieceAt(magics[0].posx, magics[0].posy);
        p?.Retire(null, -1);
    }

    public void ResetMagicProcessing() => magicProcessing = false;

    // the magic piece leaves and the board takes the next one at once: a second magic piece dropped as
    // soon as the turn allows must not find the board still busy, or it would wait on the board forever
    private void FinishMagic()
    {
        KillMagicPiece();
        ResetMagicProcessing();
    }

    public bool IsXYValid(XY xy) => xy != null && PieceHelper.IsOnBoard(xy.posx, xy.posy);

    public void CleanRowColumn(RowOrColumn rowOrColumn, int rowCol)
    {
        var pieces = new List<GamePiece>();
        for (var i = 0; i < Parameters.baseSize; i++)
        {
            var p = rowOrColumn == RowOrColumn.Row ? PieceAt(i, rowCol) : PieceAt(rowCol, i);
            if (p != null) pieces.Add(p);
        }
        foreach (var p in pieces) p.ClearPiece();
    }

    public void ShufflePieces()
    {
        var pieces = new List<GamePiece>();
        var cells = new List<GridCell>();
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
        {
            var p = PieceAt(x, y);
            if (p != null && p.pieceColor != PieceColor.Shuffle) pieces.Add(p);
            if (grid[x, y].gridType != GridType.Empty) cells.Add(grid[x, y]);
        }
        cells.Shuffle(GameRandom.ShuffleSource());
        // the pieces travel in the board's group, so a turn of the canvas carries them with the board
        var travel = transform.parent ?? transform;
        foreach (var p in pieces)
        {
            if (cells.Count == 0) break;
            var target = cells[0];
            cells.RemoveAt(0);
            p.Shuffle(travel, target.transform, 0.5f);
        }
    }

    public void ProcessCheatValues(int[,] cubeValues)
    {
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
            values[x, y] = LivePieceAt(x, y)?.displayValue ?? 0;
        var sum = previewSum; // every cell is written below
        for (var y = 0; y < Parameters.baseSize; y++)
        for (var x = 0; x < Parameters.baseSize; x++)
            sum[x, y] = values[x, y] + cubeValues[x, y];
        SumletRules.Totals(sum, rowBuf, colBuf);
        leftTotals = new List<int>(rowBuf);
        topTotals = new List<int>(colBuf);
        leftHolder?.SetCheatValues(leftTotals);
        topHolder?.SetCheatValues(topTotals);
    }

    public void ResetCheatValues()
    {
        leftHolder?.SetCheatValues(null);
        topHolder?.SetCheatValues(null);
    }
}
