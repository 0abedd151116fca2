using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Supply;

/// <summary>
/// Classic play from the keyboard. Left and Right pick a slot, Enter or Up lifts its group over the
/// board, the arrows then move it cell by cell, Space turns it, Enter drops it and Escape puts it
/// back. The group is moved through its slot's own drag handlers, so the lit cells, the totals
/// preview, paid turns and the drop itself are exactly what a pointer drag makes.
/// </summary>
public sealed class KeyboardPlay : Component, IKeyHandler
{
    /// <summary>The main slots; a shown second-chance deck with groups in it takes over from them.</summary>
    public DeckController? mainDecks;
    public Base? board;
    /// <summary>Where the cursors are drawn; the scene's game panel.</summary>
    public Transform? layer;

    public int slotIndex { get; private set; }
    public int cellX { get; private set; } = 3;
    public int cellY { get; private set; } = 3;
    /// <summary>The slot whose group is lifted, or null.</summary>
    public DragScript? held { get; private set; }
    public bool cursorShown => slotCursor != null && (slotCursor.gameObject.activeSelf || cellCursor!.gameObject.activeSelf);

    private DeckController? decks;
    private Image? slotCursor, cellCursor;
    private Vector2 pointer;
    private Vector2 lastPointer;
    // frames left to follow a turning group, whose pieces move while it turns
    private int follow;

    private static readonly Color validColor = Theme.accent;
    private static readonly Color invalidColor = Theme.excess;

    protected override void Awake()
    {
        var parent = layer ?? transform;
        slotCursor = Cursor(parent, "SlotCursor", new Vector2(210, 210), 26);
        cellCursor = Cursor(parent, "CellCursor", new Vector2(76, 76), 14);
    }

    private static Image Cursor(Transform parent, string name, Vector2 size, float radius)
    {
        var img = Ui.Box(parent, name, Vector3.Zero, size, Color.clear, radius);
        img.outlineThickness = 6;
        img.outlineColor = validColor;
        img.raycastTarget = false;
        img.gameObject.SetActive(false);
        return img;
    }

    protected override void OnEnable() => host.events.AddKeyHandler(this);

    protected override void OnDisable()
    {
        host.events.RemoveKeyHandler(this);
        Cancel();
        HideCursors();
    }

    public bool OnKeyPressed(Key key, bool shift)
    {
        if (held == null)
        {
            var now = ActiveDecks();
            if (now != decks) { decks = now; slotIndex = 0; HideCursors(); }
        }
        if (decks == null || board == null || (held == null && (PanelOpen() || Covered()))) return false;
        switch (key)
        {
            case Key.Left: case Key.Right: case Key.Up: case Key.Down:
                host.events.SetButtonFocus(null);
                if (held != null) MoveCell(key);
                else if (key == Key.Up) Lift();
                else if (key != Key.Down) MoveSlot(key == Key.Left ? -1 : 1);
                else ShowSlotCursor();
                return true;
            case Key.Enter:
                if (held != null) DropHeld();
                else if (!slotCursor!.gameObject.activeSelf) ShowSlotCursor();
                else Lift();
                return true;
            case Key.Space:
                if (!cursorShown) { ShowSlotCursor(); return true; }
                Turn();
                return true;
            case Key.Escape:
                // without a lifted group Escape keeps its usual meaning
                if (held == null) { HideCursors(); return false; }
                Cancel();
                ShowSlotCursor();
                return true;
        }
        return false;
    }

    private DragScript? DragOf(int i)
    {
        if (decks == null || i < 0 || i >= decks.deck.Count) return null;
        var slot = decks.deck[i];
        return slot != null ? slot.GetComponent<DragScript>() : null;
    }

    private bool CanLift(int i)
    {
        var drag = DragOf(i);
        return drag != null && drag.isActiveAndEnabled && decks!.deck[i].PieceCount > 0 && !DragScript.chargePending;
    }

    private void MoveSlot(int step)
    {
        var n = decks!.deck.Count;
        if (!slotCursor!.gameObject.activeSelf) { ShowSlotCursor(); return; }
        // the next slot with a group in it, or stay
        for (var k = 1; k <= n; k++)
        {
            var i = ((slotIndex + step * k) % n + n) % n;
            if (decks.deck[i].PieceCount > 0) { slotIndex = i; break; }
        }
        ShowSlotCursor();
    }

    private void ShowSlotCursor()
    {
        if (decks!.deck.Count == 0) return;
        if (decks.deck[slotIndex].PieceCount == 0)
            for (var i = 0; i < decks.deck.Count; i++)
                if (decks.deck[i].PieceCount > 0) { slotIndex = i; break; }
        cellCursor!.gameObject.SetActive(false);
        slotCursor!.gameObject.SetActive(true);
        lastPointer = host.events.pointerPosition;
        PlaceCursors();
    }

    private void HideCursors()
    {
        if (slotCursor != null) slotCursor.gameObject.SetActive(false);
        if (cellCursor != null) cellCursor.gameObject.SetActive(false);
    }

    private void Lift()
    {
        if (!slotCursor!.gameObject.activeSelf) { ShowSlotCursor(); return; }
        if (!CanLift(slotIndex)) { SFXController.instance?.PlaySoundFX(SoundSFX.Invalid); return; }
        var drag = DragOf(slotIndex)!;
        var slot = drag.transform;
        pointer = new Vector2(slot.position.X, slot.position.Y);
        drag.OnBeginDrag(host.events.VirtualPointer(pointer));
        // a slot that would not lift (still settling, say) stays home
        if (drag.transform.parent == decks!.deck[slotIndex].holder || drag.cube.Length == 0) return;
        held = drag;
        slotCursor.gameObject.SetActive(false);
        cellCursor!.gameObject.SetActive(true);
        Place();
    }

    private void MoveCell(Key key)
    {
        var (dx, dy) = key switch { Key.Left => (-1, 0), Key.Right => (1, 0), Key.Up => (0, -1), _ => (0, 1) };
        cellX = Math.Clamp(cellX + dx, 0, Parameters.baseSize - 1);
        cellY = Math.Clamp(cellY + dy, 0, Parameters.baseSize - 1);
        Place();
    }

    private void Turn()
    {
        var drag = held ?? DragOf(slotIndex);
        if (drag == null || !drag.isActiveAndEnabled) return;
        var before = drag.rotationState;
        drag.OnPointerClick(host.events.VirtualPointer(pointer));
        if (drag.rotationState != before && held != null) follow = 24;
    }

    private void DropHeld()
    {
        var drag = held!;
        Place();
        // a spot the group cannot take keeps it lifted, so the player can move on from there
        if (!DragScript.isDropValid) { SFXController.instance?.PlaySoundFX(SoundSFX.Invalid); return; }
        held = null;
        follow = 0;
        drag.OnEndDrag(host.events.VirtualPointer(pointer));
        ShowSlotCursor();
    }

    private void Cancel()
    {
        var drag = held;
        if (drag == null) return;
        held = null;
        follow = 0;
        if (drag.gameObject.alive) drag.OnCancel(host.events.VirtualPointer(pointer));
    }

    // the group's top-left piece goes to the cursor's cell; the drag handler does the rest
    private void Place()
    {
        var drag = held;
        if (drag == null || board == null) return;
        var cell = board.grid[cellX, cellY];
        if (cell == null) return;
        var anchor = TopLeft(drag);
        if (anchor != null)
        {
            var a = anchor.transform.position;
            var target = cell.transform.position;
            pointer += new Vector2(target.X - a.X, target.Y - a.Y);
        }
        drag.OnDrag(host.events.VirtualPointer(pointer));
        PlaceCursors();
    }

    private static GamePiece? TopLeft(DragScript drag)
    {
        GamePiece? best = null;
        foreach (var p in drag.cube)
        {
            if (p == null || !p.gameObject.alive) continue;
            if (best == null) { best = p; continue; }
            var a = p.transform.position;
            var b = best.transform.position;
            // rows first (y up), then the left one; half a cell of slack for a turning group
            if (a.Y > b.Y + Parameters.cellSize / 2 || (MathF.Abs(a.Y - b.Y) <= Parameters.cellSize / 2 && a.X < b.X)) best = p;
        }
        return best;
    }

    private void PlaceCursors()
    {
        if (slotCursor!.gameObject.activeSelf && decks != null && slotIndex < decks.deck.Count && decks.deck[slotIndex].holder is { } home)
        {
            slotCursor.transform.position = home.position;
            slotCursor.transform.size = home.size + new Vector2(12, 12);
        }
        if (cellCursor!.gameObject.activeSelf && board?.grid[cellX, cellY] is { } cell)
        {
            cellCursor.transform.position = cell.transform.position;
            cellCursor.outlineColor = DragScript.isDropValid ? validColor : invalidColor;
        }
    }

    protected override void LateUpdate()
    {
        if (slotCursor == null || !cursorShown) return;
        if (held != null)
        {
            // the slot may be taken away under the player (a game over, a second chance)
            if (!held.gameObject.alive || !held.isActiveAndEnabled) { held = null; ShowSlotCursor(); return; }
            if (follow > 0) { follow--; Place(); }
        }
        else if (host.events.pointerPosition != lastPointer) { HideCursors(); return; }
        PlaceCursors();
    }

    private DeckController? ActiveDecks()
    {
        foreach (var o in GameObject.FindGameObjectsWithTag("DeckController"))
        {
            var dc = o.GetComponent<DeckController>();
            if (dc != null && dc.isActiveAndEnabled && dc.deckPurpose == DeckPurpose.LastChance && dc.filledDeckCount > 0) return dc;
        }
        return mainDecks;
    }

    // an ad or a dialog over the slots takes the keys, as it would take a pointer
    private bool Covered()
    {
        if (decks!.deck.Count == 0 || decks.deck[0].holder is not { } home) return true;
        var p = home.position;
        var hit = host.events.Raycast(new Vector2(p.X, p.Y));
        return hit == null || !hit.transform.IsChildOf(decks.transform);
    }

    // a panel over the game takes the keys (Tab walks its buttons)
    private bool PanelOpen()
    {
        var roots = host.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (ShownPanel(roots[i])) return true;
        return false;
    }

    private static bool ShownPanel(GameObject o)
    {
        if (!o.activeSelf || !o.alive) return false;
        var p = o.GetComponent<PanelDisplayControl>();
        if (p != null && p.isActiveAndEnabled && !p.hiding && o.GetComponent<DeckController>() == null) return true;
        var children = o.transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (ShownPanel(children[i].gameObject)) return true;
        return false;
    }
}
