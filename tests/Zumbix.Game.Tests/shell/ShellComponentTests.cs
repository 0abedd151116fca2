/*
 * Drives the shell's reusable UI parts through simulated time on a headless engine host and checks
 * where they end up. Each test opens its own host first, builds the few game objects its component
 * needs, then steps frames before asserting, so animations finish without real waiting. The tests
 * share no state, and the using declaration closes the host when a test ends, passed or failed.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Tests.ShellParts;

/// <summary>The shared shell pieces: sliding panels, the pager, the loading indicator, the screen scaler.</summary>
public sealed class ShellComponentTests
{
    [Fact]
    public void A_panel_entering_from_the_bottom_starts_1500_below_and_settles_after_half_a_second()
    {
        using var h = new HeadlessHost();
        var root = new GameObject("Panel");
        var window = new GameObject("Window", root.transform);
        var panel = root.AddComponent(new PanelDisplayControl { window = window.transform, settlePoint = 40 });
        // No frame has run yet, so adding the component must by itself put the window at the start
        // position. Otherwise the panel would flash at its resting place first.
        Assert.Equal(-1500, window.transform.localPosition.Y, 3);
        // Slightly over the half second of the slide, so the last animation frame is certainly
        // behind.
        h.StepSeconds(0.55f);
        Assert.Equal(40, window.transform.localPosition.Y, 3);
        panel.Hide();
        // Hide is not immediate: the panel needs time to leave, and then destroys its whole root
        // object, not just the window.
        h.StepSeconds(0.6f);
        Assert.True(root.destroyed);
    }

    [Fact]
    public void The_pager_moves_one_page_at_a_time_and_disables_its_buttons_at_the_ends()
    {
        using var h = new HeadlessHost();
        var go = new GameObject("Pager");
        var prev = new GameObject("Prev", go.transform).AddComponent<Button>();
        var next = new GameObject("Next", go.transform).AddComponent<Button>();
        var pages = Enumerable.Range(0, 3).Select(i => new GameObject("Page" + i, go.transform)).ToList();
        var pager = go.AddComponent(new MultiplePanelController { previousButton = prev, nextButton = next });
        pager.SetPanels(pages, 0);
        h.Step();
        Assert.False(prev.interactable);
        Assert.True(next.interactable);
        next.Click();
        // Lets the page change finish before the next click, so two clicks count as two separate
        // moves: 0 to 1, then 1 to 2.
        h.StepSeconds(0.4f);
        next.Click();
        h.StepSeconds(0.4f);
        Assert.Equal(2, pager.activePage);
        Assert.False(next.interactable);
        Assert.True(prev.interactable);
        // Passed pages park at the same spot, -1000, whatever their distance from the active one;
        // page 0 does not go on to -2000.
        Assert.Equal(new[] { -1000f, -1000f, 0f }, pages.Select(p => MathF.Round(p.transform.localPosition.X)).ToArray());
        pager.InitiatePanels(7); // beyond the list: the page stays
        Assert.Equal(2, pager.activePage);
    }

    [Fact]
    public void The_loading_indicator_goes_in_the_frame_after_its_requester_is_destroyed()
    {
        using var h = new HeadlessHost();
        new GameObject("Canvas") { tag = "Canvas" };
        var requester = new GameObject("SignInPanel");
        LoadingViewItem.Request(true, requester);
        h.Step();
        Assert.NotNull(GameObject.Find("LoadingView"));
        GameObject.Destroy(requester);
        h.Step(2);
        Assert.Null(GameObject.Find("LoadingView"));
    }

    [Theory]
    [InlineData(1080, 2000, true)]   // about 1.85: matches the width
    [InlineData(1080, 1920, false)]  // about 1.78: keeps the whole-canvas fit
    public void The_screen_scaler_matches_the_width_only_for_tall_windows(int w, int hgt, bool matchWidth)
    {
        using var h = new HeadlessHost(w, hgt);
        new GameObject("Canvas").AddComponent<ScreenScaler>();
        h.Step();
        Assert.Equal(matchWidth, h.host.canvas.matchWidth);
    }
}
