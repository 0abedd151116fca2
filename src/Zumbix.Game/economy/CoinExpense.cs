/*
 * Prints a booster's price as a negative amount and charges it through GoldObserver, whose answer
 * decides how the tag leaves the screen. SetCharge must come before DoCharge, since the charge
 * uses whatever booster is set then.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Economy;

/// <summary>A price tag shown while a charge is pending.</summary>
public sealed class CoinExpense : Component
{
    public Booster booster;
    public Label? amount;

    protected override void OnEnable()
    {
        transform.localScale = Vector3.Zero;
        transform.TweenScale(1f, 1f);
    }

    protected override void Start() => ShowPrice();

    private void ShowPrice()
    {
        var prices = GoldObserver.instance?.priceList;
        // Without a price for the booster the label keeps its old text; a price of 50 shows "-50".
        if (amount != null && prices != null && prices.TryGetValue(booster, out var price)) amount.text = "-" + price;
    }

    public void SetCharge(Booster b) { booster = b; ShowPrice(); }

    /// <summary>Charges the booster; the tag flies off once the cloud took it, and shrinks away when it did not.</summary>
    public void DoCharge()
    {
        var gold = GoldObserver.instance;
        if (gold == null) { Dismiss(); return; }
        gold.DoChargePlayer(booster, taken =>
        {
            // The answer can come after the tag was destroyed, when there is nothing left to
            // animate.
            if (!gameObject.alive) return;
            if (taken) Dismiss(); else Cancel();
        });
    }

    public void DoCharge(RotationState rotationState)
    {
        if (rotationState != RotationState.Default) DoCharge();
    }

    public void Dismiss() => transform.TweenLocalMoveX(-1000, 2f).OnComplete(() => Destroy(gameObject));

    public void Cancel()
    {
        transform.TweenScale(0f, 1f);
        // Without a child to signal completion, the one-second delay lets the shrink finish first.
        if (transform.childCount > 0) transform.GetChild(0).TweenScale(0f, 1f).OnComplete(() => Destroy(gameObject));
        else Destroy(gameObject, 1f);
    }
}
