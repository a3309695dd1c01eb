/*
 * Checks when two trigger zones report a contact, and to which nodes. Zone gives a node a volume
 * and a Recorder that writes its callbacks to the log shared through SceneTest. The tests load the
 * scene, move, turn or switch nodes, tick, and read the log through Enters, which also empties it,
 * so each assertion covers only what happened since the last one.
 */
namespace NeonFare.Platform.Tests;

public sealed class ContactTests : SceneTest
{
    /// <summary>
    /// The default volume is a unit box, so two unturned zones touch when their centres are less
    /// than 1 apart on each axis.
    /// </summary>
    SceneNode Zone(string name, Vec3 position, float yaw = 0f)
    {
        var node = scene.CreateNode(name);
        node.Position = position;
        node.Rotation = Geom.Euler(0, yaw, 0);
        node.AddComponent<TriggerVolume>();
        node.AddComponent(new Recorder { Log = log, Id = name });
        return node;
    }

    /// <summary>
    /// Entries of other callbacks are taken out of the log along with the enters and dropped.
    /// </summary>
    List<string> Enters() => [.. log.Take().Where(e => e.Contains(".Enter", StringComparison.Ordinal))];

    [Fact]
    public void Enter_fires_once_per_overlap_start_on_both_sides_and_again_after_separating()
    {
        var car = Zone("car", new Vec3(-3, 0, 0));
        Zone("enemy", Vec3.Zero);
        scene.Load();
        scene.Tick(0.02);
        Assert.Empty(Enters());

        car.Position = new Vec3(-0.9f, 0, 0);
        scene.Tick(0.02);
        Assert.Equal(["car.Enter(enemy)", "enemy.Enter(car)"], Enters());
        // Moves the car from -0.9 to -0.4, overlapping all the way, so no step may count as a new
        // start.
        for (var i = 0; i < 5; i++)
        {
            car.Position += new Vec3(0.1f, 0, 0);
            scene.Tick(0.02);
        }
        Assert.Empty(Enters());

        car.Position = new Vec3(3, 0, 0);
        scene.Tick(0.02);
        Assert.Empty(Enters());
        car.Position = new Vec3(0.5f, 0, 0);
        scene.Tick(0.02);
        Assert.Equal(["car.Enter(enemy)", "enemy.Enter(car)"], Enters());
    }

    [Fact]
    public void Contacts_are_found_in_fixed_steps_only()
    {
        Zone("car", Vec3.Zero);
        Zone("enemy", new Vec3(0.5f, 0, 0));
        scene.Load();
        // Half a fixed step: the zones overlap from the beginning, but no step has run yet. The
        // second half completes 0.02 s and the contact is found.
        scene.Tick(0.01);
        Assert.Empty(Enters());
        scene.Tick(0.01);
        Assert.Equal(["car.Enter(enemy)", "enemy.Enter(car)"], Enters());
    }

    [Fact]
    public void An_inactive_zone_touches_nothing_and_enters_when_it_becomes_active_while_overlapping()
    {
        var car = Zone("car", Vec3.Zero);
        var enemy = Zone("enemy", new Vec3(0.5f, 0, 0));
        enemy.SetActive(false);
        scene.Load();
        scene.Tick(0.02);
        scene.Tick(0.02);
        Assert.Empty(Enters());

        enemy.SetActive(true);
        scene.Tick(0.02);
        Assert.Equal(["car.Enter(enemy)", "enemy.Enter(car)"], Enters());

        // Switching one off and on again while they overlap is a new start of the contact.
        car.SetActive(false);
        // One step runs with the car off, which interrupts the overlap before it starts again.
        scene.Tick(0.02);
        car.SetActive(true);
        scene.Tick(0.02);
        Assert.Equal(["car.Enter(enemy)", "enemy.Enter(car)"], Enters());
    }

    /// <summary>
    /// Unturned, the boxes reach 0.5 + 0.5 = 1, hence the pairs just above and below 1 in width and
    /// height. In the diagonal case at 0.8 the centres are 1.13 apart, less than the reach of 0.707
    /// + 0.5 = 1.207, so they overlap.
    /// </summary>
    [Theory]
    [InlineData(1.05f, 0f, 0f, 0f, false)]
    [InlineData(0.95f, 0f, 0f, 0f, true)]
    // Turned by 45 degrees, the second box reaches 0.707 towards the first.
    [InlineData(1.05f, 0f, 0f, 45f, true)]
    // Along the diagonal the two reach 0.707 + 0.5 < 1.34 apart, though their outer squares overlap.
    [InlineData(0.95f, 0f, 0.95f, 45f, false)]
    [InlineData(0.8f, 0f, 0.8f, 45f, true)]
    [InlineData(0f, 1.1f, 0f, 0f, false)]
    [InlineData(0f, 0.9f, 0f, 0f, true)]
    public void Unit_boxes_overlap_as_oriented_rectangles_within_their_height(float x, float y, float z, float yaw, bool overlap)
    {
        Zone("a", Vec3.Zero);
        Zone("b", new Vec3(x, y, z), yaw);
        scene.Load();
        scene.Tick(0.02);
        Assert.Equal(overlap ? ["a.Enter(b)", "b.Enter(a)"] : [], Enters());
    }

    [Fact]
    public void A_zone_on_a_moving_parent_follows_it_with_its_offset_centre()
    {
        var car = scene.CreateNode("car");
        var sensor = scene.CreateNode("sensor", car);
        // The centre is given in the node's own space: before the turn it lies at (0, 0, 2), clear
        // of the enemy at (2, 0, 0).
        sensor.AddComponent(new TriggerVolume { Center = new Vec3(0, 0, 2), HalfExtents = new Vec3(0.25f, 0.5f, 0.25f) });
        sensor.AddComponent(new Recorder { Log = log, Id = "sensor" });
        Zone("enemy", new Vec3(2, 0, 0));
        scene.Load();
        scene.Tick(0.02);
        Assert.Empty(Enters());

        // Turned to +x, the sensor's centre two units ahead lands on the enemy.
        car.Rotation = Geom.Euler(0, 90, 0);
        scene.Tick(0.02);
        // The other side is told of the node that carries the zone, not of its parent.
        Assert.Equal(["sensor.Enter(enemy)", "enemy.Enter(sensor)"], Enters());
    }
}
