using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>
/// The parts every play scene shares: the board with its backing and rails in one group, the three
/// main deck slots and the booster deck with its prices and stock. Scenes say where each group goes.
/// </summary>
public static class PlayBoardKit
{
    /// <summary>Where the board sits in its group: right of the row rail and below the column rail.</summary>
    public static readonly Vector2 BoardInGroup = new(32, -32);

    /// <summary>The booster kinds on sale, in slot order.</summary>
    public static readonly PieceColor[] BoosterKinds = { PieceColor.Bomb, PieceColor.Magic12, PieceColor.RowCleaner, PieceColor.ColCleaner, PieceColor.Shuffle };
    // a row of small slots, each piece with its price to its right: under the main slots above the banner,
    // and under them in the right half on the landscape canvas
    public static readonly Vector2 BoostersAt = new(0, -498);
    public static readonly Vector2 LandscapeBoostersAt = new(320, -232);
    private const float boosterSpacing = 130, landscapeBoosterSpacing = 110;
    // the piece sits at its home's centre and the price beside it, so the pair is centred this far right of the piece
    private const float boosterPairShift = 26;

    public static Vector3 V3(Vector2 v) => new(v.X, v.Y, 0);

    /// <summary>World centre of booster slot i's home on a canvas of the given shape.</summary>
    public static Vector2 BoosterHome(int i, CanvasOrientation o) => o == CanvasOrientation.Landscape
        ? LandscapeBoostersAt + new Vector2((i - 2) * landscapeBoosterSpacing - boosterPairShift, 0)
        : BoostersAt + new Vector2((i - 2) * boosterSpacing - boosterPairShift, 0);

    /// <summary>The board, its backing and its rails, in a group centred at the given places of each canvas shape.</summary>
    public static (Transform group, Base board, GameBoard gameBoard) Board(Transform gp, Template piece, Vector2 boardOrigin, Vector2 landscapeBoardOrigin)
    {
        // the board, its backing and its rails move together; cells and rails keep their places on it
        var boardArea = Ui.Node("BoardArea", gp, V3(boardOrigin - BoardInGroup), new Vector2(600, 600));
        Placement.Add(boardArea, V3(landscapeBoardOrigin - BoardInGroup));
        var ba = boardArea.transform;
        Ui.Box(ba, "BoardBack", Vector3.Zero, new Vector2(600, 600), Theme.boardBack, 30).raycastTarget = false;

        var cellT = PlayTemplates.Cell();
        // rails first so the board's cells can find them
        var topRail = Rail(ba, "TopRail", horizontal: true);
        var leftRail = Rail(ba, "LeftRail", horizontal: false);

        var boardGo = Ui.Node("Base", ba, V3(BoardInGroup), new Vector2(512, 512));
        boardGo.tag = "Base";
        var gameBoard = new GameBoard { topTotal = topRail, leftTotal = leftRail, pieceTemplate = piece };
        var board = new Base
        {
            cellTemplate = cellT, topHolder = topRail, leftHolder = leftRail,
            horizontalMatchLine = PlayTemplates.MatchLine(true), verticalMatchLine = PlayTemplates.MatchLine(false),
            flashTemplate = PlayTemplates.Flash(), gameBoard = gameBoard, panel = gp,
        };
        boardGo.AddComponent(board);
        boardGo.AddComponent(gameBoard);
        gameBoard.myBase = board;
        return (ba, board, gameBoard);
    }

    /// <summary>The three main slots, each with its turn's price point, at homes given per canvas shape (slot 1 is the row's centre).</summary>
    public static DeckController MainDecks(Transform gp, Template piece, GameMode mode, Vector2[] homes, Vector2[] landscapeHomes, Vector2 hitSize, Vector3? chargeAt = null)
    {
        var decksGo = Ui.Node("Decks", gp, V3(homes[1]), new Vector2(660, hitSize.Y));
        Placement.Add(decksGo, V3(landscapeHomes[1]));
        decksGo.tag = "DeckController";
        var dc = new DeckController { gameMode = mode, deckPurpose = DeckPurpose.Default, notEnoughGoldTemplate = PlayTemplates.NotEnoughGold() };
        decksGo.AddComponent(dc);
        var priceTag = PlayTemplates.PriceTag();
        for (var i = 0; i < 3; i++)
        {
            var home = Ui.Node("Home" + i, decksGo.transform, V3(homes[i] - homes[1]), hitSize);
            var slot = PlayTemplates.MakeSlot(home.transform, i, piece, dc, Entry.FromBottom, hitSize);
            var charge = Ui.Node("ChargePoint", home.transform, chargeAt ?? new Vector3(0, -115, 0), new Vector2(96, 40));
            if (slot.GetComponent<DragScript>() is { } drag)
            {
                drag.chargePoint = charge.transform;
                drag.priceTagTemplate = priceTag;
            }
            dc.deck.Add(slot);
        }
        return dc;
    }

    /// <summary>The booster deck: five priced slots, the Bomb and Magic ones with their stock.</summary>
    public static DeckController BoosterDeck(Transform gp, Template piece, GameMode mode)
    {
        var row = Ui.Node("Boosters", gp, V3(BoostersAt), new Vector2(650, 72));
        Placement.Add(row, V3(LandscapeBoostersAt), new Vector2(560, 72));
        var dc = new DeckController
        {
            gameMode = mode, deckPurpose = DeckPurpose.Booster, notEnoughGoldTemplate = PlayTemplates.NotEnoughGold(),
            boosterPiece = BoosterKinds.ToList(),
        };
        row.AddComponent(dc);
        var stock = row.AddComponent<BoosterPanelNew>();
        for (var i = 0; i < BoosterKinds.Length; i++)
        {
            var home = Ui.Node("Booster" + i, row.transform, V3(BoosterHome(i, CanvasOrientation.Portrait) - BoostersAt), new Vector2(72, 72));
            Placement.Add(home, V3(BoosterHome(i, CanvasOrientation.Landscape) - LandscapeBoostersAt));
            // the price comes first under the home: a paid drop flies it off as the charge
            var tag = Ui.Box(home.transform, "Price", new Vector3(50, 0, 0), new Vector2(56, 34), Theme.accent, 17);
            tag.raycastTarget = false;
            var price = Ui.Text(tag.transform, "Amount", "-", Vector3.Zero, new Vector2(52, 30), 20, Color.Hex("#2a1d00"));
            price.gameObject.AddComponent(new ShowBoosterPrice { booster = GoldObserver.BoosterOf(BoosterKinds[i])!.Value, label = price });
            dc.deck.Add(PlayTemplates.MakeSlot(home.transform, i, piece, dc, Entry.FromBottom, new Vector2(72, 72)));
            if (BoosterKinds[i] is not (PieceColor.Bomb or PieceColor.Magic12)) continue;
            var badge = Ui.Box(home.transform, "Stock", new Vector3(-24, 24, 0), new Vector2(30, 30), Theme.good, 15, ImageShape.Circle);
            badge.raycastTarget = false;
            var count = Ui.Text(badge.transform, "Count", "0", Vector3.Zero, new Vector2(30, 22), 16, Color.white);
            if (BoosterKinds[i] == PieceColor.Bomb) stock.bombLabel = count; else stock.magicLabel = count;
        }
        return dc;
    }

    /// <summary>
    /// The hint button in the board's free top-left corner (it turns with the board), its badge of free
    /// hints or the price, a note over the board, and the controller on the game panel.
    /// </summary>
    public static HintController Hints(Transform gp, Transform boardArea, Base board, DeckController decks, DeckController boosters)
    {
        var hints = new HintController { board = board, decks = decks, layer = gp, botFactory = HintController.strongPlayer };
        hints.otherDecks.Add(boosters);
        var button = Ui.Button(boardArea, "Hint", "", new Vector3(-256, 256, 0), new Vector2(60, 60), Theme.button, hints.Ask);
        Ui.ImageOf(button).shape = ImageShape.Circle;
        var icon = Ui.Node("Icon", button.transform, Vector3.Zero, new Vector2(40, 40));
        var img = icon.AddComponent<Image>();
        img.sprite = Icons.Bulb;
        img.raycastTarget = false;
        hints.icon = icon.transform;

        var free = Ui.Box(button.transform, "Free", new Vector3(22, 22, 0), new Vector2(30, 30), Theme.good, 15, ImageShape.Circle);
        free.raycastTarget = false;
        hints.freeBadge = free.gameObject;
        hints.freeLabel = Ui.Text(free.transform, "Count", "", Vector3.Zero, new Vector2(30, 22), 16, Color.white);
        var price = Ui.Box(button.transform, "Price", new Vector3(20, 22, 0), new Vector2(40, 26), Theme.accent, 13);
        price.raycastTarget = false;
        var amount = Ui.Text(price.transform, "Amount", "-", Vector3.Zero, new Vector2(38, 22), 16, Color.Hex("#2a1d00"));
        amount.gameObject.AddComponent(new ShowBoosterPrice { booster = Booster.Hint, label = amount });
        hints.priceBadge = price.gameObject;
        price.gameObject.SetActive(false);

        var note = Ui.Box(boardArea, "HintNote", Vector3.Zero, new Vector2(440, 72), Theme.panel.WithAlpha(0.92f), 36);
        note.raycastTarget = false;
        hints.noteLabel = Ui.LText(note.transform, "Text", "hintThinking", Vector3.Zero, new Vector2(420, 64), 26, Theme.text);
        hints.noteLabel.wrap = true;
        hints.note = note.gameObject;
        note.gameObject.SetActive(false);
        gp.gameObject.AddComponent(hints);
        return hints;
    }

    private static TotalHolder Rail(Transform parent, string name, bool horizontal)
    {
        var pos = horizontal ? new Vector3(32, 256, 0) : new Vector3(-256, -32, 0);
        var go = Ui.Node(name, parent, pos, horizontal ? new Vector2(512, 64) : new Vector2(64, 512));
        var holder = go.AddComponent<TotalHolder>();
        var marker = PlayTemplates.SumletMarker();
        for (var i = 0; i < Parameters.baseSize; i++)
        {
            var p = horizontal ? new Vector3(-224 + 64 * i, 0, 0) : new Vector3(0, 224 - 64 * i, 0);
            var bg = Ui.Box(go.transform, "Total" + i, p, new Vector2(58, 58), Theme.railCell, 12);
            bg.raycastTarget = false;
            var label = Ui.Text(bg.transform, "Value", "0", Vector3.Zero, new Vector2(56, 44), 28, Theme.text);
            var cheat = Ui.Box(bg.transform, "Preview", Vector3.Zero, new Vector2(54, 54), Theme.previewLow, 27, ImageShape.Circle);
            cheat.raycastTarget = false;
            var cheatLabel = Ui.Text(cheat.transform, "Value", "", Vector3.Zero, new Vector2(50, 40), 26, Color.white);
            cheat.gameObject.SetActive(false);
            var cell = new TotalCell
            {
                label = label, defaultColor = Theme.text, excessColor = Theme.excess, sumletMarkerTemplate = marker,
                cheatImage = cheat, cheatValueText = cheatLabel, sumletSprite = PlayTemplates.SumletSprite,
                lowColor = Theme.previewLow, highColor = Theme.previewHigh,
            };
            bg.gameObject.AddComponent(cell);
            holder.myCells.Add(cell);
        }
        return holder;
    }
}
