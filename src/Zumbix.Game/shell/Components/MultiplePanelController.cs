/*
 * Pages through a row of panels by their local x. InitiatePanels puts them in place at once, while
 * the buttons go through Page, which slides just the old and the new page. Both paths set
 * activePanel, from which UpdateButtons works out the button states. Pages need placing before the
 * first step, because Page checks where they stand.
 */
using Zumbix.Engine;

namespace Zumbix.Game.Shell;

/// <summary>A pager over a row of pages: the active page at 0, the others waiting one move to either side.</summary>
public sealed class MultiplePanelController : Component
{
    public List<GameObject> panels = new();
    public int activePanel;
    public Button? previousButton, nextButton;
    public float moveAmount = 1000;
    public float moveDuration = 0.3f;

    public int activePage => activePanel;

    protected override void Start()
    {
        if (previousButton != null) previousButton.onClick += PreviousPanel;
        if (nextButton != null) nextButton.onClick += NextPanel;
        UpdateButtons();
    }

    public void SetPanels(List<GameObject> pages, int desiredActivePanel)
    {
        panels = pages ?? new List<GameObject>();
        InitiatePanels(desiredActivePanel);
    }

    public void InitiatePanels(int desiredActivePanel)
    {
        // An index out of range, as any is for an empty list, moves nothing and keeps activePanel.
        if (desiredActivePanel >= 0 && desiredActivePanel < panels.Count)
        {
            activePanel = desiredActivePanel;
            for (var i = 0; i < panels.Count; i++)
            {
                var p = panels[i].transform.localPosition;
                // With three pages, page 1 active and moveAmount 1000, x becomes -1000, 0 and
                // 1000.
                panels[i].transform.localPosition = p with { X = i < activePanel ? -moveAmount : i > activePanel ? moveAmount : 0 };
            }
        }
        UpdateButtons();
    }

    public void NextPanel() => Page(+1);
    public void PreviousPanel() => Page(-1);

    private void Page(int step)
    {
        var target = activePanel + step;
        if (target < 0 || target >= panels.Count) return;
        var old = panels[activePanel].transform;
        // The index changes before the slides end, so a quick second step counts from the new
        // page.
        activePanel = target;
        UpdateButtons();
        var oldX = old.localPosition.X;
        if (MathF.Abs(oldX) > 0.5f) Log.Info("This should not happen  ");
        old.TweenLocalMoveX(step > 0 ? -moveAmount : moveAmount, moveDuration);
        var page = panels[activePanel].transform;
        var x = page.localPosition.X;
        if (MathF.Abs(x) < 0.5f) { Log.Info("already centered - this should not happen"); return; }
        if ((step > 0 && x < 0) || (step < 0 && x > 0)) { Log.Info("This should not happen  "); return; }
        page.TweenLocalMoveX(0, moveDuration);
    }

    private void UpdateButtons()
    {
        if (previousButton != null) previousButton.interactable = activePanel > 0;
        // With no pages this is 0 < -1, so the button is off.
        if (nextButton != null) nextButton.interactable = activePanel < panels.Count - 1;
    }
}
