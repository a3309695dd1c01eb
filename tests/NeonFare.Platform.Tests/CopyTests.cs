/*
 * Builds a small template tree outside the scene, instantiates it and checks where the references
 * held by the copy lead. MakeTemplate fills a Links component with references of several kinds,
 * and AssertPointsInto finds the matching nodes of a copy by child index and compares. A reference
 * to a node or component within the copied tree must lead to its counterpart in the copy, while
 * other targets stay shared. The remaining tests edit a template between copies, reveal a hidden
 * copy and add to single leaves.
 */
namespace NeonFare.Platform.Tests;

/// <summary>Copies of templates: what points into the copy, what stays outside, and templates that change between copies.</summary>
public sealed class CopyTests : SceneTest
{
    /// <summary>
    /// Nodes and components are held here through object, interface, list, array and plain fields,
    /// so a copy that re-points by declared field type alone would fail.
    /// </summary>
    sealed class Links : Component
    {
        public object? Anything;
        public IReadOnlyList<SceneNode> ByInterface = [];
        public List<Component> Components = [];
        public Component?[] Slots = [];
        public SceneNode? Deep;
        public Sprite? Detached;
        /// <summary>
        /// Every new Links makes its own material, so finding the template's instance in a copy
        /// shows that the value was carried over.
        /// </summary>
        public Material Shared = new();
    }

    // root (Links) > a (Sprite) > a1 (Sprite, inactive) ; root > b (Shape)
    static (SceneNode Root, Links Links) MakeTemplate(SceneNode outside)
    {
        var root = new SceneNode("root");
        var a = root.AddChild("a");
        var a1 = a.AddChild("a1");
        var b = root.AddChild("b");
        var spriteA = a.AddComponent<Sprite>();
        var spriteA1 = a1.AddComponent<Sprite>();
        a1.SetActive(false);
        var shape = b.AddComponent<Shape>();
        var links = root.AddComponent<Links>();
        links.Anything = shape;
        // Inside and outside nodes are mixed, and not in tree order, so the copied list has to
        // keep the order of its elements too.
        links.ByInterface = new List<SceneNode> { a1, outside, b };
        // Contains the component that owns the list, a reference back to itself, and puts a Sprite
        // on outside that AssertPointsInto later requires.
        links.Components = [spriteA1, links, outside.AddComponent<Sprite>()];
        links.Slots = [null, spriteA, shape];
        links.Deep = a1;
        links.Detached = new Sprite();
        return (root, links);
    }

    /// <summary>
    /// Works by position, a at child 0 and b at child 1, so it suits only copies that still have
    /// the shape built by MakeTemplate.
    /// </summary>
    static void AssertPointsInto(SceneNode copy, SceneNode outside, Links template)
    {
        var links = copy.RequireComponent<Links>();
        var a = copy.GetChild(0);
        var a1 = a.GetChild(0);
        var b = copy.GetChild(1);
        Assert.Same(b.GetComponent<Shape>(), links.Anything);
        Assert.Equal([a1, outside, b], links.ByInterface);
        Assert.Equal([a1.RequireComponent<Sprite>(), links, outside.RequireComponent<Sprite>()], links.Components);
        Assert.Equal([null, a.GetComponent<Sprite>(), b.GetComponent<Shape>()], links.Slots);
        Assert.Same(a1, links.Deep);
        // The detached sprite sits on no node and so has no counterpart in the copy: the reference
        // stays as it was.
        Assert.Same(template.Detached, links.Detached);
        Assert.Same(template.Shared, links.Shared);
        // The containers must be new even though some elements are shared; otherwise editing a
        // copy's list would change the template's.
        Assert.NotSame(template.ByInterface, links.ByInterface);
        Assert.NotSame(template.Components, links.Components);
        Assert.NotSame(template.Slots, links.Slots);
    }

    [Fact]
    public void A_copy_of_a_copy_points_into_itself_and_leaves_the_copy_it_came_from_and_the_outside_alone()
    {
        var outside = scene.CreateNode("outside");
        var (template, links) = MakeTemplate(outside);
        scene.Load();

        var first = scene.Instantiate(template);
        var second = scene.Instantiate(first);
        // Copies only the branch a of the second copy, so the root with its Links is left out.
        var third = scene.Instantiate(second.GetChild(0));

        AssertPointsInto(first, outside, links);
        AssertPointsInto(second, outside, links);
        Assert.Equal(["a", "a1"], new[] { third.Name, third.GetChild(0).Name });
        Assert.False(third.GetChild(0).ActiveSelf);
        // One of the two sprites sits on the inactive a1, so the search has to count inactive
        // nodes as well.
        Assert.Equal(2, third.GetComponentsInChildren<Sprite>().Count);
        Assert.Same(second, second.RequireComponent<Links>().Node);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void A_template_that_changes_between_copies_is_copied_as_it_stands_and_earlier_copies_keep_their_shape()
    {
        var outside = scene.CreateNode("outside");
        var (template, links) = MakeTemplate(outside);
        scene.Load();
        var before = scene.Instantiate(template);

        // New child in front, the deep node moved under it, a new component, and fields re-pointed.
        var b = template.GetChild(1);
        // With b detached, fresh becomes child 1, behind a. Then b and a1 move under it in that
        // order, which makes a1 its child 1.
        b.SetParent(null);
        var fresh = template.AddChild("fresh");
        b.SetParent(fresh, keepWorldPlacement: false);
        template.GetChild(0).GetChild(0).SetParent(fresh, keepWorldPlacement: false);
        var trail = fresh.AddComponent<Trail>();
        links.Deep = fresh.GetChild(1);
        links.Anything = trail;
        links.Slots = [trail, b.GetComponent<Shape>()];
        var after = scene.Instantiate(template);

        Assert.Equal(["a", "fresh"], after.Children.Select(c => c.Name));
        Assert.Equal(["b", "a1"], after.GetChild(1).Children.Select(c => c.Name));
        var copied = after.RequireComponent<Links>();
        Assert.Same(after.GetChild(1).GetChild(1), copied.Deep);
        Assert.Same(after.GetChild(1).GetComponent<Trail>(), copied.Anything);
        Assert.Equal([after.GetChild(1).GetComponent<Trail>(), after.GetChild(1).GetChild(0).GetComponent<Shape>()], copied.Slots);
        // ByInterface was not edited, yet its nodes moved: a1 is now found at 1, 1 and b at 1, 0.
        Assert.Equal([after.GetChild(1).GetChild(1), outside, after.GetChild(1).GetChild(0)], copied.ByInterface);

        Assert.Equal(["a", "b"], before.Children.Select(c => c.Name));
        Assert.Same(before.GetChild(0).GetChild(0), before.RequireComponent<Links>().Deep);
    }

    [Fact]
    public void Active_flags_of_a_copy_follow_its_inactive_parents_and_its_components_wake_when_they_are_shown()
    {
        var template = new SceneNode("root");
        var middle = template.AddChild("middle");
        var leaf = middle.AddChild("leaf");
        leaf.AddComponent(new Recorder { Log = log, Id = "leaf" });
        middle.SetActive(false);
        scene.Load();

        var copy = scene.Instantiate(template);
        var copiedLeaf = copy.GetChild(0).GetChild(0);
        Assert.True(copiedLeaf.ActiveSelf);
        Assert.False(copiedLeaf.ActiveInHierarchy);
        // The copied leaf is active itself but hidden by middle, so its Awake has to wait.
        Assert.Empty(log.Events);

        copy.GetChild(0).SetActive(true);
        Assert.True(copiedLeaf.ActiveInHierarchy);
        // A single event: the copy wakes, and the template's leaf, still under its own inactive
        // middle, does not.
        Assert.Equal(["leaf.Awake"], log.Take());
        Assert.False(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Children_and_components_added_to_one_leaf_never_show_up_on_another()
    {
        var template = new SceneNode("piece");
        var leaf = template.AddChild("leaf");
        var bare = new SceneNode("bare");
        scene.Load();
        var a = scene.Instantiate(template);
        var b = scene.Instantiate(template);

        a.GetChild(0).AddChild("extra");
        a.GetChild(0).AddComponent<Sprite>();
        bare.AddChild("only");

        Assert.Equal(1, a.GetChild(0).ChildCount);
        Assert.Single(a.GetChild(0).Components);
        // Were empty nodes to share one list of children or components, the additions above would
        // show up on these three.
        foreach (var other in new[] { b.GetChild(0), leaf, scene.CreateNode("new") })
        {
            Assert.Equal(0, other.ChildCount);
            Assert.Empty(other.Components);
        }
        Assert.Equal(["only"], bare.Children.Select(c => c.Name));
    }
}
