using Zumbix.Engine;

namespace Zumbix.Game.Supply;

/// <summary>Switches a slot's dragging on and off as control of its deck controller changes hands.</summary>
public sealed class DragActivator : Component
{
    private DragScript? drag;
    private DeckController? controller;

    protected override void Start()
    {
        drag = GetComponent<DragScript>();
        controller = drag?.deckController;
        if (drag != null) drag.enabled = true;
        controller?.deckActiveEvent.AddListener(SetActiveDeck);
    }

    protected override void OnDestroy() => controller?.deckActiveEvent?.RemoveListener(SetActiveDeck);

    public void SetActiveDeck(GameObject? obj)
    {
        if (drag == null) return;
        drag.enabled = obj == null || obj == gameObject;
    }
}
