using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Economy;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Modes;

/// <summary>
/// Offers extra moves once per level game when the moves run out with room left on the board; the
/// flag travels with the saved game, so leaving and resuming does not renew the offer.
/// </summary>
public sealed class ExtraMoveController : Component
{
    /// <summary>The extra moves of this game were granted.</summary>
    public bool additionalMovesUsed;
    public Template? offerPanelTemplate;
    private LevelGameController? controllerFound;

    // looked up when first needed: the controller joins the object after this component
    public LevelGameController? levelGameController
    {
        get => controllerFound ??= GetComponent<LevelGameController>();
        set => controllerFound = value;
    }

    /// <summary>The price of the extra moves; none before the price list is known.</summary>
    public static int? Price => GoldObserver.instance?.priceList is { } prices && prices.TryGetValue(Booster.ExtraMove, out var p) ? p : null;

    public void OfferExtraMoves()
    {
        var gold = GoldObserver.instance?.goldTotal ?? 0;
        // without a price nobody could answer the offer: the game ends as if it were declined
        if (additionalMovesUsed || gold <= 0 || Price == null)
        {
            Accepted(false);
            return;
        }
        var canvas = GameObject.FindWithTag("Canvas");
        if (offerPanelTemplate == null || canvas == null) { Accepted(false); return; }
        var panel = offerPanelTemplate.Instantiate(canvas.transform).GetComponent<ExtroMoveOfferPanel>();
        if (panel == null) { Accepted(false); return; }
        panel.extraMoveController = this;
        panel.Show(levelGameController?.extraMove ?? 0, Price.Value);
    }

    public void Accepted(bool accepted)
    {
        levelGameController?.RewardedForExtraMove(accepted);
        if (accepted) GoldObserver.instance?.DoChargePlayer(Booster.ExtraMove);
        additionalMovesUsed = accepted;
    }
}

/// <summary>Asks whether to buy the extra moves: how many, for how much gold.</summary>
public sealed class ExtroMoveOfferPanel : Component, IEscapeHandler
{
    public ExtraMoveController? extraMoveController;
    public Template? notEnoughGoldTemplate;
    public Label? movesLabel, priceLabel;
    private bool answered;

    public void Show(int moves, int price)
    {
        if (movesLabel != null) movesLabel.text = "+" + moves.ToString(CultureInfo.CurrentCulture);
        if (priceLabel != null) priceLabel.text = price.ToString(CultureInfo.CurrentCulture);
    }

    public void OnEscape() => Accepted(false);

    public void Accepted(bool accepted)
    {
        if (answered) return;
        if (accepted && (GoldObserver.instance?.goldTotal ?? 0) < (ExtraMoveController.Price ?? int.MaxValue))
        {
            var canvas = GameObject.FindWithTag("Canvas");
            if (notEnoughGoldTemplate != null && canvas != null) notEnoughGoldTemplate.Instantiate(canvas.transform);
            return;
        }
        answered = true;
        extraMoveController?.Accepted(accepted);
        var panel = GetComponent<PanelDisplayControl>();
        if (panel != null) panel.Hide(); else Destroy(gameObject);
    }
}
