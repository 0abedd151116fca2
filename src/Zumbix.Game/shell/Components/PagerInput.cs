using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>
/// Desktop paging of a <see cref="MultiplePanelController"/>: the mouse wheel over the pages and the
/// Left and Right arrow keys (Home and End jump to the ends) while no panel is open over them.
/// Pages that are neither shown nor sliding are switched off, so a long row of pages costs nothing.
/// </summary>
public sealed class PagerInput : Component, IScrollHandler, IKeyHandler
{
    public MultiplePanelController? pager;
    private EngineHost? listening;

    protected override void OnEnable()
    {
        listening = host;
        host.events.AddKeyHandler(this);
    }

    protected override void OnDisable()
    {
        listening?.events.RemoveKeyHandler(this);
        listening = null;
    }

    public void OnScroll(PointerEventData e, float amount)
    {
        if (pager == null || amount == 0) return;
        // the wheel rolled towards the player reads as "further on"
        if (amount < 0) pager.NextPanel();
        else pager.PreviousPanel();
    }

    public bool OnKeyPressed(Key key, bool shift)
    {
        if (pager == null || !isActiveAndEnabled || DesktopKeys.TopPanel(host) != null) return false;
        switch (key)
        {
            case Key.Left: pager.PreviousPanel(); return true;
            case Key.Right: pager.NextPanel(); return true;
            case Key.Home: pager.InitiatePanels(0); return true;
            case Key.End: pager.InitiatePanels(pager.panels.Count - 1); return true;
            default: return false;
        }
    }

    protected override void LateUpdate()
    {
        if (pager == null) return;
        var far = pager.moveAmount - 0.5f;
        for (var i = 0; i < pager.panels.Count; i++)
        {
            var page = pager.panels[i];
            if (page == null || page.destroyed) continue;
            var on = i == pager.activePanel || MathF.Abs(page.transform.localPosition.X) < far || Tweens.IsTweening(page.transform);
            if (page.activeSelf != on) page.SetActive(on);
        }
    }
}
