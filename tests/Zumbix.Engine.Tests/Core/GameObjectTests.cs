/*
 * Checks the object tree: lookups by name, tag and component type, parent and sibling changes, the
 * world values derived from parents, and templates. Most of it takes effect at the call, so these
 * tests read results back without stepping a frame. Positions that pass through scaling or
 * rotation are compared through AssertNear, which allows for rounding.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Engine.Tests.Support;

namespace Zumbix.Engine.Tests.Core;

public sealed class GameObjectTests : EngineTest
{
    [Fact]
    public void FindWithTag_skips_inactive_and_destroyed_objects_and_their_subtrees()
    {
        var hiddenParent = Make("hiddenParent");
        var underHidden = Make("underHidden", hiddenParent.transform);
        underHidden.tag = "Canvas";
        hiddenParent.SetActive(false);
        var doomed = Make("doomed");
        doomed.tag = "Canvas";
        // No Step follows, so doomed is still waiting for its teardown; lookups must skip it from
        // the moment Destroy is called.
        GameObject.Destroy(doomed);
        var off = Make("off");
        off.tag = "Canvas";
        off.SetActive(false);
        var live = Make("live");
        var nested = Make("nested", live.transform);
        nested.tag = "Canvas";

        Assert.Same(nested, GameObject.FindWithTag("Canvas"));
        Assert.Equal(new[] { nested }, GameObject.FindGameObjectsWithTag("Canvas"));
        Assert.Null(GameObject.FindWithTag("Missing"));
        Assert.Null(GameObject.Find("underHidden"));
        Assert.Same(nested, GameObject.Find("nested"));
    }

    /// <summary>
    /// The search goes down into a's children before it moves on to the next root, so the nested
    /// "x" wins. Once a is the last root, the root named "x" is met first.
    /// </summary>
    [Fact]
    public void Finds_follow_tree_order()
    {
        var a = Make("a");
        var a1 = Make("x", a.transform);
        Make("x");
        Assert.Same(a1, GameObject.Find("x"));
        a.transform.SetAsLastSibling();
        Assert.NotSame(a1, GameObject.Find("x"));
    }

    [Fact]
    public void World_values_come_from_the_parent_chain()
    {
        var parent = Make("parent");
        parent.transform.localPosition = new Vector3(100, 50, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        parent.transform.localRotation = 90;
        var child = Make("child", parent.transform);
        child.transform.localPosition = new Vector3(10, 0, 0);

        // The local point (10, 0) is scaled by 2 to (20, 0), turned by 90 degrees to (0, 20), then
        // moved by (100, 50) to give (100, 70).
        AssertNear(new Vector2(100, 70), child.transform.position);
        Assert.Equal(90, child.transform.rotation, 3);
        Assert.Equal(new Vector2(2, 2), child.transform.lossyScale);

        // Setting the world position works back to a local one: the parent's own place becomes
        // local zero. The inverse of (100, 70) then undoes the move, the turn and the scale in
        // that order: (0, 20), (20, 0), (10, 0).
        child.transform.position = new Vector3(100, 50, 0);
        AssertNear(Vector2.Zero, child.transform.localPosition);
        AssertNear(new Vector2(10, 0), child.transform.InverseTransformPoint(new Vector2(100, 70)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_place_on_screen_only_when_asked(bool stays)
    {
        var parent = Make("parent");
        parent.transform.localPosition = new Vector3(100, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var o = Make("o");
        o.transform.localPosition = new Vector3(40, 20, 0);

        o.transform.SetParent(parent.transform, stays);

        // When the place is kept, the local scale becomes 0.5 to cancel the parent's 2. Otherwise
        // the local values stay and the world position changes: 100 + 2 × 40 = 180 and 2 × 20 =
        // 40.
        if (stays)
        {
            AssertNear(new Vector2(40, 20), o.transform.position);
            Assert.Equal(new Vector3(0.5f, 0.5f, 1), o.transform.localScale);
        }
        else AssertNear(new Vector2(180, 40), o.transform.position);
        Assert.DoesNotContain(o, host.Roots);
        Assert.Same(parent.transform, o.transform.parent);
    }

    /// <summary>
    /// A cycle would leave both objects cut off from the roots and make a walk up the parents
    /// endless, so SetParent must refuse it.
    /// </summary>
    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = Make("a");
        var b = Make("b", a.transform);
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    [Fact]
    public void Sibling_order_puts_the_last_sibling_in_front()
    {
        var parent = Make("parent");
        var a = Make("a", parent.transform);
        var b = Make("b", parent.transform);
        var c = Make("c", parent.transform);
        a.transform.SetAsLastSibling();
        Assert.Equal(new[] { "b", "c", "a" }, parent.transform.Children.Select(t => t.gameObject.name));
        // From b, c, a, moving c to index 0 gives c, b, a. Index 99 is past the end and is clamped
        // to the last place, giving c, a, b, so b reads back index 2.
        c.transform.SetSiblingIndex(0);
        b.transform.SetSiblingIndex(99);
        Assert.Equal(new[] { "c", "a", "b" }, parent.transform.Children.Select(t => t.gameObject.name));
        Assert.Equal(2, b.transform.GetSiblingIndex());
    }

    [Fact]
    public void Component_lookups_respect_activity_unless_asked()
    {
        var root = Make("root");
        var hidden = Make("hidden", root.transform);
        var img = hidden.AddComponent<Image>();
        hidden.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Image>());
        Assert.Same(img, root.GetComponentInChildren<Image>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Image>());
        Assert.Same(root.transform, img.transform.parent);
        Assert.Null(img.GetComponentInParent<Label>());
        // The upward search begins with the component's own object, and a base type matches: the
        // Image is found as a Graphic although its object is inactive.
        Assert.Same(img, img.GetComponentInParent<Graphic>());
    }

    [Fact]
    public void A_template_builds_its_tree_under_the_given_parent()
    {
        var board = Make("board");
        // The builder ignores its parent argument and returns a root object, so it is Instantiate
        // that must place the result under board.
        var t = new Template("piece", parent =>
        {
            var o = new GameObject("piece");
            o.AddComponent<Label>();
            Make("shadow", o.transform);
            return o;
        });
        var a = t.Instantiate(board.transform);
        var label = t.Instantiate<Label>(board.transform);
        Assert.Same(board.transform, a.transform.parent);
        Assert.Equal(2, board.transform.childCount);
        Assert.Equal("piece", label.gameObject.name);
        Assert.Equal(1, a.transform.childCount);
        // The typed form returns a component of the built object, so it throws when the piece has
        // none of that type.
        Assert.Throws<InvalidOperationException>(() => t.Instantiate<Button>());
    }

    [Fact]
    public void Objects_need_a_running_host()
    {
        h.Dispose();
        Assert.Throws<InvalidOperationException>(() => new GameObject("orphan"));
    }

    /// <summary>
    /// Drops Z, so only the place in the plane is compared.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector3 actual) => AssertNear(expected, new Vector2(actual.X, actual.Y));

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
