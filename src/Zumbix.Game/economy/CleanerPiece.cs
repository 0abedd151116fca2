using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Economy;

/// <summary>A row or column cleaner empties its line the first frame it sits in a board cell.</summary>
public sealed class CleanerPiece : Component
{
    public GamePiece? gamePiece;
    public RowOrColumn rowOrColumn = RowOrColumn.Row;
    public bool cleaning;

    protected override void Awake() => gamePiece ??= GetComponent<GamePiece>();

    protected override void Start()
    {
        rowOrColumn = gamePiece != null && gamePiece.pieceColor == PieceColor.ColCleaner ? RowOrColumn.Column : RowOrColumn.Row;
    }

    protected override void Update()
    {
        if (cleaning || gamePiece == null) return;
        var cell = gamePiece.parentCell;
        if (cell == null) return;
        // the kind may have been given after Start (pieces are made, then told what they are)
        rowOrColumn = gamePiece.pieceColor == PieceColor.ColCleaner ? RowOrColumn.Column : RowOrColumn.Row;
        SetCleaner(cell);
    }

    public void SetCleaner() { var cell = gamePiece?.parentCell; if (cell != null) SetCleaner(cell); }

    private void SetCleaner(GridCell cell)
    {
        cleaning = true;
        // a cell is only found through the piece
        var board = gamePiece?.myBase;
        if (rowOrColumn == RowOrColumn.Row)
        {
            board?.CleanRowColumn(RowOrColumn.Row, cell.posY);
            SFXController.instance?.PlaySoundFX(SoundSFX.RowClean);
        }
        else
        {
            board?.CleanRowColumn(RowOrColumn.Column, cell.posX);
            SFXController.instance?.PlaySoundFX(SoundSFX.ColClean);
        }
        enabled = false;
    }
}
