using System.Globalization;
using Zumbix.Engine;

namespace Zumbix.Game.Economy;

/// <summary>A label that shows what one booster costs; without a price list it keeps its scene text.</summary>
public sealed class ShowBoosterPrice : Component
{
    public Booster booster;
    public Label? label;

    private bool shown;

    // the price list may arrive after the scene: look each frame until it has (a flag test, no garbage)
    protected override void Update()
    {
        if (shown) return;
        label ??= GetComponent<Label>();
        var gold = GoldObserver.instance;
        if (label == null || gold is not { priceListReceived: true, priceList: { } prices }) return;
        shown = true;
        if (prices.TryGetValue(booster, out var price)) label.text = price.ToString(CultureInfo.CurrentCulture);
    }
}
