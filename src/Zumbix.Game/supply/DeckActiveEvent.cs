using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Supply;

/// <summary>Who controls a deck controller's slots: an object (a dragged slot, a controller settling a drop) or none.</summary>
public sealed class DeckActiveEvent : GameEvent<GameObject?> { }
