using System.Collections;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Supply;

/// <summary>
/// Owns a row of deck slots and decides when they are filled: the main decks deal a fresh set when
/// all three are empty, the booster deck refills each empty slot, the second-chance deck never
/// refills and hides itself when used up.
/// </summary>
public sealed class DeckController : Component
{
    public List<Deck> deck = new();
    public DeckActiveEvent deckActiveEvent = new DeckActiveEvent();
    public GameMode gameMode = GameMode.Classic;
    public DeckPurpose deckPurpose = DeckPurpose.Default;
    public bool filling;
    public List<PieceColor> boosterPiece = new();
    public List<Piece> lastChancePieces = new()
    {
        new Piece { pieceColor = PieceColor.Bomb, value = 0 },
        new Piece { pieceColor = PieceColor.Magic12, value = 0 },
        new Piece { pieceColor = PieceColor.Shuffle, value = 0 },
    };
    public Template? notEnoughGoldTemplate;

    protected override void Awake()
    {
        deckActiveEvent.AddListener(ActiveDeckEvent);
    }

    protected override void Start()
    {
        if (deckPurpose == DeckPurpose.Booster) StartCoroutine(FillBoosterDeck());
    }

    public void ActiveDeckEvent(GameObject? obj)
    {
        if (obj != null) return;
        switch (deckPurpose)
        {
            case DeckPurpose.Booster: StartCoroutine(FillBoosterDeck()); break;
            case DeckPurpose.LastChance:
                if (filledDeckCount == 0) GetComponent<PanelDisplayControl>()?.Hide();
                break;
            case DeckPurpose.Default: StartCoroutine(FillDeck()); break;
        }
    }

    public int filledDeckCount
    {
        get
        {
            var n = 0;
            foreach (var d in deck) if (d != null && d.PieceCount > 0) n++;
            return n;
        }
    }

    public IEnumerator FillDeck()
    {
        yield return WaitForEndOfFrame.Instance;
        if (deckPurpose == DeckPurpose.Default && filledDeckCount == 0 && !filling)
        {
            filling = true;
            Invoke(FillDecks, 0.2f);
        }
    }

    public void FillDecks()
    {
        foreach (var d in deck) d.CreateItems(-1, null, gameMode);
        filling = false;
    }

    public void ClearDecks()
    {
        foreach (var d in deck) d.Clear();
    }

    public IEnumerator FillBoosterDeck()
    {
        yield return WaitForEndOfFrame.Instance;
        // nothing is on sale before the prices and the player's gold are known (offline, never): the
        // slots wait empty rather than tell a player with gold that they have none
        while (GoldObserver.instance is not { priceListReceived: true, totalReceived: true }) yield return null;
        if ((GoldObserver.instance?.goldTotal ?? 0) <= 0)
        {
            ShowNotEnoughGoldsPanel();
            yield break;
        }
        for (var i = 0; i < deck.Count && i < boosterPiece.Count; i++)
            if (deck[i].PieceCount == 0)
                deck[i].SetItems(0, new List<Piece> { new() { pieceColor = boosterPiece[i], value = 0 } });
    }

    public void FillLastChanceDecks(List<bool> pieces)
    {
        for (var i = 0; i < deck.Count && i < pieces.Count && i < lastChancePieces.Count; i++)
            if (pieces[i]) deck[i].SetItems(0, new List<Piece> { lastChancePieces[i] });
    }

    public void ShowNotEnoughGoldsPanel()
    {
        var canvas = GameObject.FindWithTag("Canvas");
        if (notEnoughGoldTemplate != null && canvas != null) notEnoughGoldTemplate.Instantiate(canvas.transform);
    }
}
