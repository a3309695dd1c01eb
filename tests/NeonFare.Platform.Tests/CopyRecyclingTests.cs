/*
 * Checks how Scene.Instantiate serves a destroyed copy of a template again instead of building a
 * new one. The tests destroy a copy, tick the scene so that the destruction takes effect, and
 * compare the next node they get with the old one. A reused copy must carry the template's values
 * and point into its own tree, and it is passed over once its shape and the template's differ. The
 * last test runs the cycle many times to show that it allocates nothing after a warm-up.
 */
using System.Numerics;

namespace NeonFare.Platform.Tests;

public sealed class CopyRecyclingTests
{
    /// <summary>
    /// Has one field for each kind of data a reset must handle: plain values, a string, a struct, a
    /// node inside the copied tree, one outside it, and a list mixing both.
    /// </summary>
    sealed class Body : Component
    {
        public int Value = 1;
        public string Label = "fresh";
        public Vector3 Offset = new(1f, 2f, 3f);
        public SceneNode Wheel = null!;
        public SceneNode Outside = null!;
        public List<SceneNode> Parts = [];
        /// <summary>
        /// The counters are ordinary fields, so reuse sets them back to the template's zero as
        /// well; the template is in no scene and its own Awake does not run.
        /// </summary>
        public int Awakes;
        public int Starts;

        public override void Awake() => Awakes++;

        public override void Start() => Starts++;
    }

    /// <summary>
    /// Belongs to no template, so references to it must stay as they are while those to the wheel
    /// are redirected to the copy's own wheel.
    /// </summary>
    static readonly SceneNode outside = new("Outside");

    /// <summary>
    /// The wheel is switched off and moved away from zero on purpose: a reset to defaults instead
    /// of to the template's values would be noticed.
    /// </summary>
    static SceneNode Template()
    {
        var template = new SceneNode("Car") { Tag = "Enemy" };
        var wheel = template.AddChild("Wheel");
        wheel.LocalPosition = new Vector3(0f, 0f, 0.5f);
        wheel.SetActive(false);
        template.AddComponent(new TriggerVolume());
        template.AddComponent(new Body { Wheel = wheel, Outside = outside, Parts = [wheel, outside] });
        return template;
    }

    /// <summary>
    /// Loaded before any copy is made, so that Awake runs inside Instantiate and Start waits for
    /// the next tick.
    /// </summary>
    static Scene LoadedScene()
    {
        var scene = new Scene { RethrowFaults = true };
        scene.Load();
        return scene;
    }

    [Fact]
    public void A_copy_destroyed_in_an_earlier_frame_comes_back_reset_from_the_template_and_registered_afresh()
    {
        var scene = LoadedScene();
        var template = Template();
        var copy = scene.Instantiate(template);
        var body = copy.RequireComponent<Body>();
        scene.Tick(0.02);
        Assert.Equal((1, 1), (body.Awakes, body.Starts));

        // The game changes the copy every way it can, then destroys it.
        copy.Name = "Enemy[3]";
        copy.Tag = "Other";
        copy.Position = new Vector3(5f, 0f, 5f);
        copy.Rotation = Geom.Euler(0f, 90f, 0f);
        copy.GetChild(0).SetActive(true);
        copy.GetChild(0).LocalPosition = Vector3.One;
        body.Value = 7;
        body.Label = "used";
        body.Offset = Vector3.Zero;
        body.Parts.Clear();
        body.Enabled = false;
        Component.Destroy(copy);
        // In the frame of its destruction it is still in the scene: a new copy is a new node.
        var other = scene.Instantiate(template);
        Assert.NotSame(copy, other);
        scene.Tick(0.02);
        Assert.True(copy.IsDestroyed);
        Assert.DoesNotContain(copy, scene.Roots);

        var again = scene.Instantiate(template);
        Assert.Same(copy, again);
        Assert.False(again.IsDestroyed);
        Assert.Contains(again, scene.Roots);
        Assert.Equal(("Car", "Enemy", Vector3.Zero, Quaternion.Identity), (again.Name, again.Tag, again.Position, again.Rotation));
        var wheel = again.GetChild(0);
        Assert.Equal((false, new Vector3(0f, 0f, 0.5f)), (wheel.ActiveSelf, wheel.LocalPosition));
        Assert.Equal((1, "fresh", new Vector3(1f, 2f, 3f), true), (body.Value, body.Label, body.Offset, body.Enabled));
        Assert.Same(wheel, body.Wheel);
        Assert.Same(outside, body.Outside);
        Assert.Equal([wheel, outside], body.Parts);
        // The contents match but the list must be the copy's own, or clearing it, as done above,
        // would empty the template's list too.
        Assert.NotSame(template.RequireComponent<Body>().Parts, body.Parts);
        // Its counters came back from the template too; Awake ran at once (the scene is loaded), Start before the next frame.
        Assert.Equal((1, 0), (body.Awakes, body.Starts));
        scene.Tick(0.02);
        Assert.Equal(1, body.Starts);

        // Its trigger zone takes part in contacts again: overlapping the other copy is a new contact.
        var hits = 0;
        // The probe stands at the origin, where both the recycled copy and the other one are, so
        // it must count two contacts; one would mean that the recycled zone is missing.
        var probe = scene.CreateNode("Probe");
        probe.AddComponent(new TriggerVolume());
        probe.AddComponent(new ContactCounter(() => hits++));
        scene.Tick(0.02);
        Assert.Equal(2, hits);
    }

    sealed class ContactCounter(Action onEnter) : Component
    {
        public override void OnTriggerEnter(SceneNode other) => onEnter();
    }

    [Fact]
    public void A_copy_whose_shape_the_game_changed_is_not_reused()
    {
        var scene = LoadedScene();
        var template = Template();
        var copy = scene.Instantiate(template);
        // The copy now has two children against the template's one, and resetting values alone
        // could not undo that.
        copy.AddChild("Extra");
        Component.Destroy(copy);
        scene.Tick(0.02);
        var next = scene.Instantiate(template);
        Assert.NotSame(copy, next);
        Assert.Equal(1, next.ChildCount);
    }

    /// <summary>
    /// Adds what Body lacks: a reference to a component instead of a node, an array with an empty
    /// slot, and an array of plain values.
    /// </summary>
    sealed class Parts : Component
    {
        public TriggerVolume? Zone;
        public SceneNode?[] Slots = [];
        public int[] Counts = [];
    }

    [Fact]
    public void A_recycled_copy_points_into_itself_keeps_its_arrays_and_is_not_served_once_the_template_changed_shape()
    {
        var scene = LoadedScene();
        var template = new SceneNode("Truck");
        var cab = template.AddChild("Cab");
        var trailer = template.AddChild("Trailer");
        var zone = trailer.AddComponent(new TriggerVolume());
        // The component sits on the cab but refers to the trailer beside it, so the links of a
        // copy have to be resolved across the whole tree, not just below the component's node.
        var parts = cab.AddComponent(new Parts { Zone = zone, Slots = [trailer, null, outside], Counts = [1, 2] });

        var copy = scene.Instantiate(template);
        var own = copy.GetChild(0).RequireComponent<Parts>();
        // The array objects are remembered to show later that reuse refills these same arrays
        // instead of making new ones.
        var (slots, counts) = (own.Slots, own.Counts);
        own.Slots[0] = copy;
        own.Counts[0] = 9;
        own.Zone = null;
        Component.Destroy(copy);
        scene.Tick(0.02);

        Assert.Same(copy, scene.Instantiate(template));
        Assert.Same(copy.GetChild(1).GetComponent<TriggerVolume>(), own.Zone);
        Assert.Same(slots, own.Slots);
        Assert.Same(counts, own.Counts);
        Assert.Equal([copy.GetChild(1), null, outside], own.Slots);
        Assert.Equal([1, 2], own.Counts);
        // Writing to the copy's slot above must not have reached the template's array.
        Assert.Equal([trailer, null, outside], parts.Slots);

        // An array of another length comes fresh, as a new copy's would.
        parts.Counts = [4, 5, 6];
        Component.Destroy(copy);
        scene.Tick(0.02);
        Assert.Same(copy, scene.Instantiate(template));
        Assert.Equal([4, 5, 6], own.Counts);
        Assert.NotSame(parts.Counts, own.Counts);

        // The template gains a part: the old copy no longer has its shape and a new one is made.
        Component.Destroy(copy);
        scene.Tick(0.02);
        // The template changes while the destroyed copy is already waiting for reuse, so the
        // shapes have to be compared when a copy is asked for.
        trailer.AddChild("Load");
        var next = scene.Instantiate(template);
        Assert.NotSame(copy, next);
        Assert.Equal(1, next.GetChild(1).ChildCount);
    }

    [Fact]
    public void Destroying_and_instantiating_copies_in_steady_play_allocates_nothing()
    {
        var scene = LoadedScene();
        var template = Template();
        var live = new SceneNode[4];
        // Copies destroyed here are reusable only after the tick, so each round lives on those of
        // the round before. The first two rounds make four new copies each, and from the third on
        // these eight take turns.
        void Cycle()
        {
            for (var i = 0; i < live.Length; i++)
            {
                if (live[i] != null)
                    Component.Destroy(live[i]);
                live[i] = scene.Instantiate(template);
                // At 3 units apart the unit zones of the live copies do not touch.
                live[i].Position = new Vector3(i * 3f, 0f, 0f);
            }
            scene.Tick(0.02);
        }
        // Ten rounds go past the two that make new copies, so that buffers have grown before
        // measuring starts.
        for (var i = 0; i < 10; i++)
            Cycle();
        // Counts this thread's allocations only; the 100 rounds that follow make 400
        // instantiations, and a single byte among them fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
