/*
 * Ties a board position to its picture, its highlight and the piece lying in it. SetGrid must run
 * first: it gives the cell its coordinates and board and subscribes it to the board's highlight
 * event, which then drives CheckHlStatus. The piece is not stored but looked up among the child
 * transforms, so parenting a piece to the cell is what fills it.
 */
using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>One board cell: its coordinates, its kind and its highlight.</summary>
public sealed class GridCell : Component
{
    public int posX, posY;
    public Color hlColor = Color.Hex("#5d7bc4");
    public Color defaultColor = Color.Hex("#2a3656");
    public bool shifterEnabled;
    public Base? myBase;
    public GridType gridType = GridType.Default;
    public Image? image;
    public BoxCollider2D? box;
    /// <summary>
    /// The event object actually joined, kept so that OnDisable leaves that same one; null means
    /// not listening.
    /// </summary>
    private GridHighlightEvent? subscribed;

    public void SetGrid(int x, int y, Base board)
    {
        posX = x;
        posY = y;
        myBase = board;
        transform.localScale = Vector3.One;
        SetHLState(false);
        Subscribe();
    }

    private void Subscribe()
    {
        // Both SetGrid and OnEnable come here, so a cell already listening is left alone.
        if (myBase?.gridHighlightEvent == null || subscribed != null) return;
        subscribed = myBase.gridHighlightEvent;
        subscribed.AddListener(CheckHlStatus);
    }

    /// <summary>
    /// On the first enabling the board may not be set yet; SetGrid then subscribes instead.
    /// </summary>
    protected override void OnEnable() { if (myBase != null) Subscribe(); }

    protected override void OnDisable()
    {
        subscribed?.RemoveListener(CheckHlStatus);
        subscribed = null;
    }

    protected override void OnDestroy() => myBase?.gridHighlightEvent?.RemoveAllListeners();

    public void SetHLState(bool hlState)
    {
        if (image != null) image.color = hlState ? hlColor : defaultColor;
    }

    /// <summary>
    /// The list names all lit cells, so a cell missing from it turns itself off and an empty list
    /// darkens it.
    /// </summary>
    public void CheckHlStatus(List<XY> cells)
    {
        var on = false;
        foreach (var c in cells) if (c.posx == posX && c.posy == posY) { on = true; break; }
        SetHLState(on);
    }

    public void SetGridType(GridType type)
    {
        if (type == GridType.Shifter)
        {
            SetShifter(true);
            shifterEnabled = true;
        }
        else if (type == GridType.Empty)
        {
            // An empty cell keeps its place and coordinates but is scaled to nothing and loses its
            // collider.
            transform.localScale = Vector3.Zero;
            if (box != null) box.enabled = false;
        }
        gridType = type;
    }

    public void SetShifter(bool state)
    {
        // Relies on child order: the shifter's marker must be child 0.
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(state);
    }

    /// <summary>The piece in this cell (retired or not), or none.</summary>
    public GamePiece? piece
    {
        get
        {
            var info = GetComponent<ChildInfo>();
            // HasGamePiece gives a child index; a negative one, or no ChildInfo, means no piece.
            var i = info?.HasGamePiece() ?? -1;
            return i < 0 ? null : transform.GetChild(i).gameObject.GetComponent<GamePiece>();
        }
    }

    /// <summary>
    /// The piece in this cell that is not leaving, or none. A retired piece lingers a moment for its
    /// burst; the rules must already see the cell as it will be.
    /// </summary>
    public GamePiece? livePiece
    {
        get
        {
            for (var i = 0; i < transform.childCount; i++)
            {
                var go = transform.GetChild(i).gameObject;
                if (go.alive && go.GetComponent<GamePiece>() is { retired: false } p) return p;
            }
            return null;
        }
    }

    /// <summary>
    /// Goes through piece, so a retired piece still counts; 0 means either no piece or one without
    /// a number.
    /// </summary>
    public int ChildPieceValue() => piece?.displayValue ?? 0;
}
