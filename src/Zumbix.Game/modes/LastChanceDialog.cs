/*
 * Compares the player's gold with the second chance's price and passes the answer to the scene's
 * OfferController, then closes itself.
 */
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>Asks whether to buy the classic second chance.</summary>
public sealed class LastChanceDialog : Component, IEscapeHandler
{
    public OfferController? offerController;
    public Template? notEnoughGoldTemplate;

    protected override void Start() => offerController = GameObject.FindWithTag("GameController")?.GetComponent<OfferController>();

    public void OnEscape() => AcceptOffer(false);

    public void AcceptOffer(bool accept)
    {
        var gold = GoldObserver.instance;
        var price = 0;
        // Stays 0 when the observer, the price list or the entry is missing, and the check below
        // then passes.
        gold?.priceList?.TryGetValue(Booster.SecondChance, out price);
        if (accept && (gold?.goldTotal ?? 0) < price)
        {
            // The dialog stays open and no answer is given, so the player can still decline.
            var canvas = GameObject.FindWithTag("Canvas");
            if (notEnoughGoldTemplate != null && canvas != null) notEnoughGoldTemplate.Instantiate(canvas.transform);
            return;
        }
        // A refusal is reported too, not just an acceptance.
        offerController?.GiveChance(accept);
        var panel = GetComponent<PanelDisplayControl>();
        if (panel != null) panel.Hide(); else Destroy(gameObject);
    }
}
