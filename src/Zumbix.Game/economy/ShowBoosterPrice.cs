using System.Globalization;
using Zumbix.Engine;

namespace Zumbix.Game.Economy;

/// <summary>A label that shows what one booster costs; without a price list it keeps its scene text.</summary>
public sealed class ShowBoosterPrice : Component
{
    public Booster booster;
    public Label? label;

    protected override void Start()
    {
        label ??= GetComponent<Label>();
        var gold = GoldObserver.instance;
        if (label == null || gold is not { priceListReceived: true, priceList: { } prices }) return;
        if (prices.TryGetValue(booster, out var price)) label.text = price.ToString(CultureInfo.CurrentCulture);
    }
}
