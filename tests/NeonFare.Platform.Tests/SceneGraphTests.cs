/*
 * Pins down the scene graph: when destroyed nodes disappear, what Instantiate copies, how world
 * and local placement relate, and in which order searches visit nodes. The tests use the scene and
 * log supplied by the SceneTest base class, build nodes by hand, and call Load and then Tick
 * wherever callbacks or frame ends matter. Recorder components write their callbacks to the log,
 * and log.Take() returns the events so far and clears them, so each check sees only what happened
 * since the last one.
 */
using System.Collections;

namespace NeonFare.Platform.Tests;

public sealed class SceneGraphTests : SceneTest
{
    /// <summary>
    /// Compares by distance, because rotations built from angles leave small rounding errors.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation and give a dot product of -1, hence
    /// the absolute value.
    /// </summary>
    static void Near(Quat expected, Quat actual) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_destroyed_node_stays_found_and_active_until_the_end_of_the_frame_then_is_gone_with_its_routines()
    {
        var enemy = scene.CreateNode("Enemy");
        enemy.Tag = "Enemy";
        var wheel = scene.CreateNode("Wheel", enemy);
        var victim = enemy.AddComponent(new Recorder { Log = log, Id = "victim" });
        wheel.AddComponent(new Recorder { Log = log, Id = "wheel" });
        var seenDuring = new List<string>();
        var killer = scene.CreateNode("Killer").AddComponent(new Recorder { Log = log, Id = "killer" });
        // The node is destroyed from inside another node's Update, in the second frame, so that
        // what holds during the rest of that frame can be observed.
        killer.OnUpdate = _ =>
        {
            if (scene.FrameCount != 2)
                return;
            Component.Destroy(enemy);
            // Noted down right after Destroy: the node is still found by name and by tag and still
            // active, but already marked as pending.
            seenDuring.Add($"{scene.Find("Enemy") == enemy} {scene.FindWithTag("Enemy").Count} {enemy.ActiveInHierarchy} {scene.IsPendingDestroy(enemy)}");
        };
        // The routine never ends by itself, so it can only leave scene.Routines because its owner
        // is destroyed.
        victim.OnStart = r => r.StartRoutine(Forever());
        scene.Load();
        scene.Tick(0.02);
        // Drops the events of the loading and the first frame.
        log.Take();

        scene.Tick(0.02);
        Assert.Equal(["True 1 True True"], seenDuring);
        // The node's own callbacks still run in the frame it is destroyed in.
        Assert.Contains("victim.Late", log.Events);
        Assert.Contains("wheel.Late", log.Events);
        Assert.True(enemy.IsDestroyed);
        Assert.True(wheel.IsDestroyed);
        Assert.Null(scene.Find("Enemy"));
        Assert.Empty(scene.FindWithTag("Enemy"));
        Assert.Null(scene.FindObjectOfType<TriggerVolume>());
        Assert.DoesNotContain(enemy, scene.Roots);
        Assert.DoesNotContain(scene.AllComponents, c => c.Node == enemy || c.Node == wheel);
        log.Take();

        scene.Tick(0.02);
        scene.Tick(0.02);
        // Two further frames bring callbacks from the killer alone; a surviving routine would have
        // added "routine" to this list.
        Assert.Equal(["killer.Fixed", "killer.Update", "killer.Late", "killer.Fixed", "killer.Update", "killer.Late"], log.Take());
        Assert.Equal(0, scene.Routines.Count);
    }

    IEnumerator Forever()
    {
        while (true)
        {
            log.Add("routine");
            yield return null;
        }
    }

    /// <summary>
    /// Offers one field for each kind of value a copy must handle: references into the copied tree,
    /// a reference out of it, a list and an array mixing both, and plain data.
    /// </summary>
    sealed class Holder : Component
    {
        public SceneNode? Child;
        public Recorder? Sibling;
        public SceneNode? Outside;
        public List<SceneNode> Mixed = [];
        public SceneNode[] Array = [];
        public List<int> Seen = [];
        public string Label = "";
    }

    SceneNode MakeTemplate(SceneNode outside)
    {
        // Made with new instead of scene.CreateNode, so the template belongs to no scene and its
        // components get no callbacks.
        var template = new SceneNode("Car") { Tag = "Player", LocalPosition = new Vec3(5, 0, 5) };
        var trail = template.AddChild("Trail");
        // Inactive from the start, so the Recorder added to it below must not wake until its copy
        // is switched on.
        trail.SetActive(false);
        var sprite = template.AddChild("Sprite");
        sprite.LocalPosition = new Vec3(0, 0.5f, 0);
        sprite.AddChild("Glow").Tag = "Light";
        var recorder = trail.AddComponent(new Recorder { Log = log, Id = "trail" });
        var holder = template.AddComponent<Holder>();
        holder.Child = sprite;
        holder.Sibling = recorder;
        holder.Outside = outside;
        holder.Mixed = [sprite, outside];
        holder.Array = [trail, outside];
        holder.Label = "car";
        return template;
    }

    [Fact]
    public void Instantiate_copies_children_tags_active_flags_and_components_and_points_inner_references_at_the_copy()
    {
        var outside = scene.CreateNode("Road");
        var template = MakeTemplate(outside);
        scene.Load();

        var copy = scene.Instantiate(template);
        Assert.Equal(["Trail", "Sprite"], copy.Children.Select(c => c.Name));
        Assert.Equal("Player", copy.Tag);
        Assert.Equal("Light", copy.GetChild(1).GetChild(0).Tag);
        Assert.False(copy.GetChild(0).ActiveSelf);
        Assert.True(copy.GetChild(1).ActiveInHierarchy);
        Assert.Equal(new Vec3(0, 0.5f, 0), copy.GetChild(1).LocalPosition);
        // The template stands at (5, 0, 5), yet a copy made without a given placement starts at
        // the origin.
        Assert.Equal(Vec3.Zero, copy.Position);
        Assert.Contains(copy, scene.Roots);
        Assert.Same(scene, copy.GetChild(1).GetChild(0).Scene);

        var holder = copy.RequireComponent<Holder>();
        var original = template.RequireComponent<Holder>();
        Assert.NotSame(original, holder);
        // References to nodes or components inside the template are redirected to their
        // counterparts in the copy, while the one to the road outside stays as it is. Lists and
        // arrays are treated element by element.
        Assert.Same(copy.GetChild(1), holder.Child);
        Assert.Same(copy.GetChild(0).GetComponent<Recorder>(), holder.Sibling);
        Assert.Same(outside, holder.Outside);
        Assert.Equal([copy.GetChild(1), outside], holder.Mixed);
        Assert.Equal([copy.GetChild(0), outside], holder.Array);
        Assert.Equal("car", holder.Label);

        // The template is untouched, and the copy's lists are its own.
        Assert.Same(template.GetChild(1), original.Child);
        Assert.Equal([template.GetChild(1), outside], original.Mixed);
        Assert.Equal([template.GetChild(0), outside], original.Array);
        // Adding to the copy's list shows that the list was duplicated and is not shared with the
        // template.
        holder.Seen.Add(1);
        Assert.Empty(original.Seen);
        Assert.Null(template.Scene);
        Assert.DoesNotContain(scene.AllComponents, c => c == original);

        // The component on the inactive "Trail" wakes with its node.
        Assert.DoesNotContain("trail.Awake", log.Events);
        copy.GetChild(0).SetActive(true);
        Assert.Equal(["trail.Awake"], log.Take());
    }

    [Fact]
    public void Awake_of_a_copy_runs_once_the_whole_copy_is_in_the_scene_and_may_add_components_and_start_routines()
    {
        var template = new SceneNode("Spawner");
        var lane = template.AddChild("Lane");
        var laneRecorder = lane.AddComponent(new Recorder { Log = log, Id = "lane" });
        var root = template.AddComponent(new Recorder { Log = log, Id = "root" });
        // The callback set on the template's component is carried over to the copy, where r is the
        // copied component.
        root.OnAwake = r =>
        {
            var copiedLane = r.Node.GetChild(0);
            log.Add($"lane in scene: {copiedLane.Scene == scene}");
            // The first step of a routine runs as soon as it is started, which is why "routine" is
            // logged before "lane.Awake".
            copiedLane.GetComponent<Recorder>()!.StartRoutine(Forever());
            r.Node.AddComponent<TriggerVolume>();
        };
        scene.Load();

        var copy = scene.Instantiate(template);
        Assert.Equal(["root.Awake", "lane in scene: True", "routine", "lane.Awake"], log.Take());
        Assert.NotNull(copy.GetComponent<TriggerVolume>());
        // The log is neither a node nor a component of the tree, so both recorders go on sharing
        // the same one.
        Assert.Same(laneRecorder.Log, copy.GetChild(0).GetComponent<Recorder>()!.Log);
        Assert.Equal(1, scene.Routines.Count);
    }

    [Fact]
    public void Copies_of_an_animator_and_a_trail_keep_their_own_state()
    {
        var template = new SceneNode("Client");
        var animator = template.AddComponent<Animator>();
        template.AddComponent<Trail>();
        scene.Load();

        var a = scene.Instantiate(template);
        var b = scene.Instantiate(template);
        a.RequireComponent<Animator>().SetTrigger("Walk");
        Assert.Equal(["Walk"], a.RequireComponent<Animator>().Fired);
        Assert.Empty(b.RequireComponent<Animator>().Fired);
        // Firing a trigger on one copy must reach neither the other copy nor the template.
        Assert.Empty(animator.Fired);

        scene.Tick(0.02);
        // One frame adds one point to the copy's trail; the template is in no scene, so it is not
        // ticked and stays at zero.
        Assert.Equal(1, a.RequireComponent<Trail>().PointCount);
        Assert.Equal(0, template.RequireComponent<Trail>().PointCount);
    }

    [Fact]
    public void World_placement_follows_nested_rotated_parents()
    {
        var grand = scene.CreateNode("grand");
        grand.LocalPosition = new Vec3(1, 0, 0);
        grand.LocalRotation = Geom.Euler(0, 90, 0);
        var parent = scene.CreateNode("parent", grand);
        parent.LocalPosition = new Vec3(0, 0, 1);
        parent.LocalRotation = Geom.Euler(90, 0, 0);
        var child = scene.CreateNode("child", parent);
        child.LocalPosition = new Vec3(0, 0, 1);

        // Pitching down turns the child's +z into -y; the yaw of 90 degrees turns +z into +x.
        Near(new Vec3(2, -1, 0), child.Position);
        Near(new Vec3(0, -1, 0), child.Forward);
        Near(new Vec3(0, 0, -1), child.RightAxis);
        Near(new Vec3(2, 0, 0), parent.Position);

        // This is the parent's own position, so the local offset must come out as zero.
        child.Position = new Vec3(2, 0, 0);
        Near(Vec3.Zero, child.LocalPosition);
        child.Rotation = Quat.Identity;
        Near(Vec3.UnitZ, child.Forward);
        // For a world rotation of identity the local one has to undo the parents' combined
        // rotation, outer times inner; for a unit quaternion the conjugate is that inverse.
        Near(Quat.Conjugate(Geom.Euler(0, 90, 0) * Geom.Euler(90, 0, 0)), child.LocalRotation);
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_under_a_rotated_parent_or_keeps_the_local_one_when_asked()
    {
        var parent = scene.CreateNode("parent");
        parent.Position = new Vec3(1, 0, 2);
        parent.Rotation = Geom.Euler(0, 90, 0);
        var node = scene.CreateNode("node");
        node.Position = new Vec3(3, 0, 0);
        node.Rotation = Geom.Euler(0, 45, 0);

        node.SetParent(parent);
        Assert.Same(parent, node.Parent);
        Assert.DoesNotContain(node, scene.Roots);
        Near(new Vec3(3, 0, 0), node.Position);
        Near(Geom.Euler(0, 45, 0), node.Rotation);
        // The node lies (2, 0, -2) from the parent in world axes. Undoing the 90 degree yaw turns
        // +x into +z and +z into -x, which gives (2, 0, 2). The rotation likewise becomes 45 - 90
        // = -45 degrees.
        Near(new Vec3(2, 0, 2), node.LocalPosition);
        Near(Geom.Euler(0, -45, 0), node.LocalRotation);

        node.SetParent(null);
        Assert.Contains(node, scene.Roots);
        Near(new Vec3(3, 0, 0), node.Position);

        // Here the local position (3, 0, 0) is kept and the node moves: the yaw turns it into (0,
        // 0, -3), and adding the parent's (1, 0, 2) gives (1, 0, -1).
        node.SetParent(parent, keepWorldPlacement: false);
        Near(new Vec3(3, 0, 0), node.LocalPosition);
        Near(new Vec3(1, 0, -1), node.Position);
    }

    [Fact]
    public void Children_keep_their_order_as_they_leave_come_and_are_destroyed_and_a_copy_grows_past_its_template()
    {
        var template = new SceneNode("piece");
        foreach (var name in new[] { "a", "b", "c" })
            template.AddChild(name);
        scene.Load();
        var copy = scene.Instantiate(template);
        var other = scene.CreateNode("other");

        // Moving "b" out closes the gap and leaves a, c; "d" and "e" then join at the end.
        copy.GetChild(1).SetParent(other);
        copy.AddChild("d");
        copy.AddChild("e");
        scene.Destroy(copy.GetChild(0));
        // Destroy takes effect at the end of a frame, so "a" only leaves the list of children
        // after this tick.
        scene.Tick(0.02);

        Assert.Equal(["c", "d", "e"], copy.Children.Select(c => c.Name));
        Assert.Same(copy.GetChild(2), copy.Find("e"));
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.GetChild(3));
        Assert.Equal(["b"], other.Children.Select(c => c.Name));
        Assert.Same(other, other.GetChild(0).Parent);
        Assert.Equal(["a", "b", "c"], template.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var root = scene.CreateNode("root");
        var child = scene.CreateNode("child", root);
        Assert.Throws<InvalidOperationException>(() => root.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
        // The refused calls must leave the tree as it was.
        Assert.Same(root, child.Parent);
        Assert.Contains(root, scene.Roots);
    }

    [Fact]
    public void GetComponentsInChildren_goes_depth_first_in_child_order_including_inactive_nodes()
    {
        var root = scene.CreateNode("root");
        var a = scene.CreateNode("a", root);
        var a1 = scene.CreateNode("a1", a);
        var b = scene.CreateNode("b", root);
        // Components are added in a different order from the expected result, so the result must
        // follow the tree and not the time of adding. On a single node they do come in the order
        // they were added.
        var cb = b.AddComponent<Sprite>();
        var ca1 = a1.AddComponent<Sprite>();
        var ca = a.AddComponent<Sprite>();
        var croot = root.AddComponent<Sprite>();
        var croot2 = root.AddComponent<Sprite>();
        a.SetActive(false);

        Assert.Equal([croot, croot2, ca, ca1, cb], root.GetComponentsInChildren<Sprite>());
        // Switching off a also hides a1, which is active itself but sits under an inactive parent.
        Assert.Equal([croot, croot2, cb], root.GetComponentsInChildren<Sprite>(includeInactive: false));
        Assert.Equal([ca, ca1], a.GetComponentsInChildren<Component>());
        Assert.Same(croot, root.GetComponent<Sprite>());
        Assert.Null(root.GetComponent<Shape>());
    }

    [Fact]
    public void FindWithTag_finds_nested_active_nodes_in_scene_order_and_skips_inactive_ones()
    {
        var road = scene.CreateNode("road");
        var hidden = scene.CreateNode("hidden");
        var e1 = scene.CreateNode("e1", road);
        var e2 = scene.CreateNode("e2", hidden);
        var e3 = scene.CreateNode("e3");
        var e4 = scene.CreateNode("e4", road);
        foreach (var n in new[] { e1, e2, e3, e4 })
            n.Tag = "Enemy";
        // Covers both ways of being inactive: e2 through its parent, e4 by its own flag.
        hidden.SetActive(false);
        e4.SetActive(false);

        Assert.Equal([e1, e3], scene.FindWithTag("Enemy"));
        hidden.SetActive(true);
        Assert.Equal([e1, e2, e3], scene.FindWithTag("Enemy"));
        // Unlike the tag search, a lookup by path starts at a root and names each level. The next
        // line shows that Find on a node reaches even the inactive e4.
        Assert.Same(e2, scene.Find("hidden/e2"));
        Assert.Same(e4, road.Find("e4"));
        Assert.Null(scene.Find("road/e2"));
    }
}
