/*
 * Checks when components receive Awake, OnEnable, Start, the updates, OnDisable and OnDestroy as
 * objects are added, switched, moved and destroyed. Probes write each call to the shared log under
 * their own prefix, and tests compare the list after stepping frames. Several tests clear the log
 * after their setup so that only the calls under test remain. Creation and activity changes call
 * back before they return, whereas Start waits for a frame and a plain Destroy for the frame's
 * end.
 */
using System.Collections;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Core;

public sealed class LifeCycleTests : EngineTest
{
    [Fact]
    public void Awake_and_OnEnable_run_at_once_and_Start_runs_before_the_first_Update()
    {
        Make().AddComponent(new Probe(log, "a"));
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        h.Step(2);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, log);
    }

    [Fact]
    public void A_component_added_during_Update_starts_next_frame_before_its_first_Update()
    {
        var spawner = Make("spawner").AddComponent(new Hooks());
        h.Step();
        Probe? late = null;
        // Update runs in both later frames, and ??= makes sure only the first adds a probe. In
        // that frame the probe gets no Start and no LateUpdate either, although LateUpdate is
        // still to come.
        spawner.onUpdate = () => late ??= Make("late").AddComponent(new Probe(log, "b"));
        h.Step();
        Assert.Equal(new[] { "b.Awake", "b.OnEnable" }, log);
        h.Step();
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.Start", "b.Update", "b.LateUpdate" }, log);
    }

    /// <summary>
    /// Calls go to the parent first, then the child. The object switched off by itself gets no call
    /// either way, as its own flag stays false; the child keeps activeSelf true while the parent is
    /// off, which is how it comes back.
    /// </summary>
    [Fact]
    public void Deactivating_a_parent_disables_its_active_subtree_and_reactivating_enables_it()
    {
        var parent = Make("parent");
        parent.AddComponent(new Probe(log, "p"));
        var child = Make("child", parent.transform);
        child.AddComponent(new Probe(log, "c"));
        var off = Make("off", parent.transform);
        off.AddComponent(new Probe(log, "o"));
        off.SetActive(false);
        h.Step();
        log.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, log);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        log.Clear();
        h.Step();
        Assert.Empty(log);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, log);
        Assert.False(off.activeInHierarchy);
    }

    /// <summary>
    /// Even Awake is held back while a parent is inactive, so a component can exist on an object
    /// without having been set up.
    /// </summary>
    [Fact]
    public void Components_of_an_object_made_inactive_wake_when_it_first_becomes_active()
    {
        var parent = Make("parent");
        parent.SetActive(false);
        var child = Make("child", parent.transform);
        child.AddComponent(new Probe(log, "c"));
        h.Step();
        Assert.Empty(log);

        parent.SetActive(true);
        h.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, log);
    }

    /// <summary>
    /// Activity follows the new parent within SetParent itself, with no Step; a null parent makes
    /// the object a root again.
    /// </summary>
    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables()
    {
        var hidden = Make("hidden");
        hidden.SetActive(false);
        var o = Make("o");
        o.AddComponent(new Probe(log, "o"));
        log.Clear();

        o.transform.SetParent(hidden.transform);
        Assert.Equal(new[] { "o.OnDisable" }, log);
        o.transform.SetParent(null);
        Assert.Equal(new[] { "o.OnDisable", "o.OnEnable" }, log);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_Start_runs_only_once()
    {
        var p = Make().AddComponent(new Probe(log, "p"));
        h.Step();
        p.enabled = false;
        h.Step(2);
        p.enabled = true;
        h.Step();
        Assert.Equal(new[]
        {
            "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate",
            "p.OnDisable", "p.OnEnable", "p.Update", "p.LateUpdate",
        }, log);
    }

    /// <summary>
    /// The pending Start is not lost when the component is disabled first: it waits through the two
    /// idle frames and runs ahead of the first Update.
    /// </summary>
    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_it_is_enabled()
    {
        var p = Make().AddComponent(new Probe(log, "p"));
        p.enabled = false;
        h.Step(2);
        Assert.DoesNotContain("p.Start", log);
        p.enabled = true;
        h.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, log);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_tears_down_children_first()
    {
        var parent = Make("parent");
        var p = parent.AddComponent(new Probe(log, "p"));
        Make("child", parent.transform).AddComponent(new Probe(log, "c"));
        h.Step();
        log.Clear();

        p.onUpdate = () =>
        {
            // Within the frame the object is in between: destroyed is still false, but Find no
            // longer returns it. Parent and child both finish their updates, then the child is
            // torn down before the parent, with OnDisable ahead of OnDestroy for each.
            GameObject.Destroy(parent);
            log.Add(parent.destroyed ? "gone" : "still here");
            log.Add(GameObject.Find("parent") == null ? "not found" : "found");
        };
        h.Step();

        Assert.Equal(new[]
        {
            "p.Update", "still here", "not found", "c.Update", "p.LateUpdate", "c.LateUpdate",
            "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy",
        }, log);
        Assert.True(parent.destroyed);
        Assert.DoesNotContain(parent, host.Roots);
        log.Clear();
        h.Step();
        Assert.Empty(log);
    }

    /// <summary>
    /// The delay of 0.2 s counts scaled time, so at scale 0.5 it takes 0.4 real seconds. The two
    /// check times lie on either side of that: 0.35 and 0.45.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.15f, 0.25f)]
    [InlineData(0.5f, 0.35f, 0.45f)]
    public void A_delayed_destroy_waits_that_many_scaled_seconds(float scale, float stillThere, float gone)
    {
        Time.timeScale = scale;
        var cell = Make("cell");
        var piece = Make("piece", cell.transform);
        piece.AddComponent(new Probe(log, "p"));
        GameObject.Destroy(piece, 0.2f);
        h.StepSeconds(stillThere);
        // Until the delay is over the piece stays whole, still attached to its parent.
        Assert.Same(cell.transform, piece.transform.parent);
        Assert.False(piece.destroyed);
        h.StepSeconds(gone - stillThere);
        Assert.True(piece.destroyed);
        Assert.Equal(0, cell.transform.childCount);
        Assert.Single(log, "p.OnDestroy");
    }

    /// <summary>
    /// No frame is stepped, so the calls, the detaching from the parent and the destroyed flag must
    /// all be done when the method returns.
    /// </summary>
    [Fact]
    public void DestroyImmediate_tears_down_before_it_returns()
    {
        var parent = Make("parent");
        parent.AddComponent(new Probe(log, "p"));
        var child = Make("child", parent.transform);
        child.AddComponent(new Probe(log, "c"));
        log.Clear();

        GameObject.DestroyImmediate(child);
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy" }, log);
        Assert.Equal(0, parent.transform.childCount);
        Assert.True(child.destroyed);
    }

    /// <summary>
    /// Covers a repeat while the first request is still pending, and both forms of destroy on an
    /// object that is already gone; the repeats must do nothing.
    /// </summary>
    [Fact]
    public void Destroying_twice_calls_OnDestroy_once()
    {
        var o = Make();
        o.AddComponent(new Probe(log, "p"));
        GameObject.Destroy(o);
        GameObject.Destroy(o);
        h.Step();
        GameObject.Destroy(o);
        GameObject.DestroyImmediate(o);
        h.Step();
        Assert.Single(log, "p.OnDestroy");
    }

    /// <summary>
    /// Awake never ran here, so there is nothing to undo: neither OnDisable nor OnDestroy is
    /// called, yet the object still ends up destroyed.
    /// </summary>
    [Fact]
    public void An_object_that_never_was_active_is_destroyed_without_calls()
    {
        var o = Make();
        o.SetActive(false);
        o.AddComponent(new Probe(log, "p"));
        GameObject.Destroy(o);
        h.Step();
        Assert.Empty(log);
        Assert.True(o.destroyed);
    }

    [Fact]
    public void Destroying_a_component_removes_only_that_component()
    {
        var o = Make();
        var a = o.AddComponent(new Probe(log, "a"));
        o.AddComponent(new Probe(log, "b"));
        h.Step();
        log.Clear();

        Component.Destroy(a);
        // Unlike a destroyed object, which Find skips at once, a destroyed component is still
        // returned by GetComponent, and still updated, until the frame ends.
        Assert.Same(a, o.GetComponent<Probe>());
        h.Step();
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy" }, log);
        Assert.NotSame(a, o.GetComponent<Probe>());
        Assert.Single(o.GetComponents<Probe>());
        Assert.False(o.destroyed);
    }

    [Fact]
    public void Coroutines_and_deferred_calls_of_a_destroyed_component_stop()
    {
        var p = Make().AddComponent(new Probe(log, "p"));
        var ticks = 0;
        p.StartCoroutine(Forever(() => ticks++));
        // Due after 0.5 s, about 30 frames. The destroy comes after 3, and the full second stepped
        // later passes the due time, so a call left behind would show up in the log.
        p.Invoke(() => log.Add("invoked"), 0.5f);
        h.Step(3);
        GameObject.Destroy(p.gameObject);
        h.Step();
        // Read after the frame that carries out the destroy, since the routine may still tick
        // during that frame.
        var seen = ticks;
        h.StepSeconds(1);
        Assert.Equal(seen, ticks);
        Assert.DoesNotContain("invoked", log);
        Assert.Equal(0, host.PendingCoroutines);
        Assert.Equal(0, host.PendingInvokes);
    }

    /// <summary>
    /// Activating the object again does not bring its routines back; they have to be started anew.
    /// Disabling only the component, by contrast, leaves them running.
    /// </summary>
    [Fact]
    public void Deactivating_an_object_stops_its_coroutines()
    {
        var p = Make().AddComponent(new Probe(log, "p"));
        var ticks = 0;
        p.StartCoroutine(Forever(() => ticks++));
        h.Step(2);
        p.gameObject.SetActive(false);
        var seen = ticks;
        h.Step(3);
        p.gameObject.SetActive(true);
        h.Step(3);
        Assert.Equal(seen, ticks);
    }

    /// <summary>
    /// Ticks before it yields, so the first tick happens inside StartCoroutine.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void A_component_belongs_to_one_object_only()
    {
        var p = Make("a").AddComponent(new Probe(log, "p"));
        Assert.Throws<InvalidOperationException>(() => Make("b").AddComponent(p));
    }

    [Fact]
    public void Destroying_during_Awake_skips_OnEnable_and_Start()
    {
        var o = Make();
        var p = new Probe(log, "p");
        // The hook is set before AddComponent because Awake runs inside that call. OnDestroy pairs
        // with Awake, so it is still called, while OnDisable is not, since OnEnable never ran.
        p.onAwake = () => GameObject.DestroyImmediate(o);
        o.AddComponent(p);
        h.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnDestroy" }, log);
    }
}
