/*
 * Copies the gold observer's total into a label at start, then again on each change event. The
 * observer is looked up only in Start, so it must exist by then.
 */
using System.Globalization;
using Zumbix.Engine;

namespace Zumbix.Game.Economy;

/// <summary>A label that shows the player's gold total and follows its changes.</summary>
public sealed class GoldTotalItem : Component
{
    public Label? label;
    private GoldObserver? observer;

    protected override void Start()
    {
        label ??= GetComponent<Label>();
        observer = GoldObserver.instance;
        if (observer == null) return;
        GoldCountUpdate(observer.goldTotal);
        observer.goldCountUpdateEvent?.AddListener(GoldCountUpdate);
    }

    public void GoldCountUpdate(int total) { if (label != null) label.text = total.ToString(CultureInfo.CurrentCulture); }

    /// <summary>
    /// Unsubscribes from the stored observer, as the static instance may have changed since.
    /// </summary>
    protected override void OnDestroy() => observer?.goldCountUpdateEvent?.RemoveListener(GoldCountUpdate);
}
