using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Economy;

/// <summary>The classic second chance: for the SecondChance price, a panel of a bomb, a magic piece and a shuffle.</summary>
public sealed class OfferController : Component
{
    public GameController? gameController;
    public Template? askDialogTemplate;
    public Template? secondChancePanelTemplate;
    public GameObject? thePanel;

    protected override void Start()
    {
        if ((GameDifficulty.instance?.gameMode ?? GameMode.Classic) == GameMode.Classic)
            gameController = GetComponent<GameController>();
    }

    private GameController? Controller => gameController ??= GetComponent<GameController>();

    /// <summary>Shows the ask dialog when the second chance has a price; false when nothing could be shown.</summary>
    public bool StartOffer()
    {
        var prices = GoldObserver.instance?.priceList;
        if (prices == null)
        {
            Log.Info("the price list is null. probably no network connection");
            return false;
        }
        if (!prices.TryGetValue(Booster.SecondChance, out var price) || price <= 0) return false;
        var canvas = GameObject.FindWithTag("Canvas");
        if (askDialogTemplate == null || canvas == null) return false;
        askDialogTemplate.Instantiate(canvas.transform);
        return true;
    }

    /// <summary>
    /// The player's answer to the offer. Accepted, the pieces come once the cloud took the charge; a
    /// charge it refused (or could not take) ends the game as if the offer had been declined.
    /// </summary>
    public void GiveChance(bool give)
    {
        var gold = GoldObserver.instance;
        if (!give || gold == null)
        {
            Controller?.LastChance(false);
            return;
        }
        gold.DoChargePlayer(Booster.SecondChance, taken =>
        {
            if (!gameObject.alive) return;
            Controller?.LastChance(taken);
            if (taken) ShowPanel("GamePanel", new List<bool> { true, true, true });
        });
    }

    public List<bool> lastChanceState
    {
        get
        {
            var dc = thePanel != null && thePanel.alive ? thePanel.GetComponent<DeckController>() : null;
            if (dc == null) return new List<bool> { false, false, false };
            var list = new List<bool>();
            for (var i = 0; i < 3; i++) list.Add(i < dc.deck.Count && dc.deck[i].PieceCount > 0);
            return list;
        }
    }

    public void RestoreBombs(List<bool>? pieces)
    {
        Controller?.LastChance(true);
        ShowPanel("Canvas", pieces ?? new List<bool> { false, false, false });
    }

    private void ShowPanel(string parentTag, List<bool> flags)
    {
        var parent = GameObject.FindWithTag(parentTag);
        if (secondChancePanelTemplate == null || parent == null) return;
        thePanel = secondChancePanelTemplate.Instantiate(parent.transform);
        thePanel.GetComponent<DeckController>()?.FillLastChanceDecks(flags);
    }
}
