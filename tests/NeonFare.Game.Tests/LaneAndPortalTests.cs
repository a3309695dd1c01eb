/*
 * Tests enemy lanes, which send vehicles along a line, and portal zones, which play particles and
 * a sound on contact. Lane tests call StartWithLane, which adds a road and one lane before the
 * scene loads and then starts the stage; they run frames and compare the lane's slots with the
 * nodes tagged Enemy. Portal tests load a scene without levels, add a zone afterwards and place
 * nodes in it by hand, with no stage started.
 */
using NeonFare.Game.Flow;
using NeonFare.Game.Level;
using NeonFare.Game.Scenes;

namespace NeonFare.Game.Tests;

/// <summary>Enemy lanes through the real scene, and the portal zones with their sounds.</summary>
public sealed class LaneAndPortalTests : IDisposable
{
    readonly GameFixture f = new();

    static StateModel State => GameFixture.State;

    public void Dispose() => f.Dispose();

    static readonly Vec3 LaneStart = new(5f, 0.52f, 5f);

    /// <summary>A stage on a long road with one lane of the given length along +x, started.</summary>
    EnemyController StartWithLane(float length, float speed, int amount, float minDelay, float maxDelay, params SceneNode[] vehicles)
    {
        EnemyController lane = null!;
        f.Start(new GameSceneOptions { BuildLevels = false }, game =>
        {
            // Forty pieces keep the car on the road while a test watches the lane: at the idle
            // speed of 2 it covers about 24 units in the longest run of 12 s.
            var level = TestRoad.Add(game, "1", new string('S', 40));
            lane = TestRoad.AddLane(game, level, LaneStart, LaneStart + new Vec3(length, 0f, 0f), speed, amount, minDelay, maxDelay, vehicles);
        });
        f.StartStage();
        return lane;
    }

    /// <summary>
    /// Counts by tag over the whole scene, so a vehicle that a lane has dropped but not removed
    /// would be noticed.
    /// </summary>
    int Vehicles() => f.Scene.FindWithTag("Enemy").Count;

    /// <summary>
    /// Equal bounds make the delay fixed, and bounds of 0 let a vehicle enter in each frame until
    /// the lane is full.
    /// </summary>
    public static TheoryData<float, float, int> TimingCases => new()
    {
        // min delay, max delay, vehicles on the lane
        { 1f, 2f, 3 },
        { 0.5f, 0.5f, 4 },
        { 0f, 0f, 2 },
    };

    [Theory]
    [MemberData(nameof(TimingCases))]
    public void Vehicles_enter_one_at_once_then_after_each_drawn_delay_until_the_lane_is_full(float minDelay, float maxDelay, int amount)
    {
        // At speed 0.1 a vehicle covers only about 1.2 of the 50 units in 12 s, so none reaches
        // the end and gets replaced during the count.
        var lane = StartWithLane(50f, 0.1f, amount, minDelay, maxDelay);
        // The stage started after this frame's lane update: the first vehicle enters in the next frame.
        Assert.Equal(0, Vehicles());
        var entries = new List<float>();
        for (var frame = 0; frame < 60 * 12; frame++)
        {
            // Read before the tick, because an entry changes these values and has to be judged by
            // the delay that was waited for.
            var before = lane.currentEnemyIndex;
            var delay = lane.currentDelayBetweenEnemies;
            var last = lane.lastTimeCreated;
            f.Tick();
            if (lane.currentEnemyIndex == before)
                continue;
            // At most one vehicle enters per frame, even with a delay of 0.
            Assert.Equal(before + 1, lane.currentEnemyIndex);
            entries.Add(GameTime.Time);
            // The first vehicle waits for no delay, so there is nothing to compare.
            if (before > 0)
            {
                // The lane looks once per frame, so an entry may come up to one frame late: a
                // delay of 0.5 s ends between 0.5 and about 0.517 s.
                Assert.InRange(GameTime.Time - last, delay, delay + GameFixture.Frame + 1e-4f);
                Assert.InRange(delay, minDelay, maxDelay);
            }
        }
        Assert.Equal(amount, entries.Count);
        Assert.Equal(amount, Vehicles());
        Assert.Equal(Enumerable.Range(0, amount).Select(i => $"Enemy[{i}]"), lane.instances.Select(v => v!.Name));
    }

    [Fact]
    public void A_lane_without_vehicles_does_nothing()
    {
        var lane = StartWithLane(5f, 1f, 0, 1f, 1f);
        f.RunFor(2f);
        Assert.Empty(lane.instances);
        Assert.Equal(0, Vehicles());
    }

    [Fact]
    public void A_vehicle_at_the_end_is_replaced_in_its_slot_at_the_start_in_the_same_frame()
    {
        // A length of 3 at speed 3 takes about one second, well within the 2 s allowed below.
        var lane = StartWithLane(3f, 3f, 1, 1f, 1f, TestRoad.Vehicle("enemy_a"), TestRoad.Vehicle("enemy_b"));
        f.Tick();
        var first = lane.instances[0]!;
        Assert.True(Geom.Same(first.Forward, Vec3.UnitX));
        Assert.True(f.RunUntil(() => lane.instances[0] != first, 2f));
        var next = lane.instances[0]!;
        Assert.Equal("Enemy[0]", next.Name);
        Assert.Equal("Enemy", next.Tag);
        Assert.True(Geom.Same(next.Position, LaneStart));
        Assert.True(Geom.Same(next.Forward, Vec3.UnitX));
        Assert.Equal(1, Vehicles());
        Assert.DoesNotContain(first, f.Scene.Roots.Where(r => r != next));
        // The index counts filled slots, so a replacement does not raise it.
        Assert.Equal(1, lane.currentEnemyIndex);
        // The replacement moves from the next frame on.
        f.Tick();
        // One frame at speed 3 is 3 / 60 = 0.05, so the vehicle stands at x = 5.05.
        Assert.Equal(LaneStart.X + 3f * GameFixture.Frame, lane.instances[0]!.Position.X, 1e-4f);
    }

    [Fact]
    public void At_speed_zero_vehicles_stay_unless_the_lane_is_shorter_than_the_arrival_distance()
    {
        var lane = StartWithLane(5f, 0f, 1, 1f, 1f);
        f.Tick();
        var vehicle = lane.instances[0];
        f.RunFor(1f);
        Assert.Same(vehicle, lane.instances[0]);
        Assert.True(Geom.Same(vehicle!.Position, LaneStart));

        // The end is now 0.05 away, which already counts as arrived, so the vehicle is replaced in
        // each frame without moving.
        lane.end.Position = LaneStart + new Vec3(0.05f, 0f, 0f);
        for (var i = 0; i < 5; i++)
        {
            var before = lane.instances[0];
            f.Tick();
            Assert.NotSame(before, lane.instances[0]);
        }
        Assert.Equal(1, Vehicles());
    }

    [Fact]
    public void Outside_play_the_lane_freezes_and_goes_on_from_where_it_stood()
    {
        var lane = StartWithLane(50f, 1f, 1, 1f, 1f);
        f.RunFor(1f);
        var vehicle = lane.instances[0]!;
        var position = vehicle.Position;
        // The pause button acts before the frame's updates: the vehicle stands from that frame on.
        f.Click(f.Game.PauseButton);
        Assert.Equal(position, vehicle.Position);
        f.RunFor(2f);
        Assert.Equal(position, vehicle.Position);
        f.Click(f.Game.ContinueButton);
        // Click also runs a frame, so the same vehicle has moved on already in the frame of the
        // continue button.
        Assert.True(vehicle.Position.X > position.X);
    }

    [Fact]
    public void Restart_removes_every_enemy_vehicle_whichever_lane_made_it()
    {
        StartWithLane(50f, 1f, 3, 0.1f, 0.2f);
        f.RunFor(1f);
        // This node belongs to no lane and carries only the tag, which is what Restart goes by.
        var loose = f.Scene.CreateNode("Loose");
        loose.Tag = "Enemy";
        // With delays of at most 0.2 s all three vehicles are in after one second; the loose node
        // makes four.
        Assert.Equal(4, Vehicles());
        EnemyController.Restart();
        // A tick of no game time comes before the count, so the removal need not be visible inside
        // the Restart call itself.
        f.Tick(1, 0f);
        Assert.Equal(0, Vehicles());
        Assert.True(loose.IsDestroyed);
    }

    // ---- Portals ----

    // Contacts are found in fixed steps, so the portal tests run frames of one fixed step.
    (TriggerParticles Zone, ParticleEffect Effect) AddZone(string type, Vec3 at)
    {
        var node = f.Scene.CreateNode("PortalIgnore");
        node.Position = at;
        node.AddComponent(new TriggerVolume { HalfExtents = new Vec3(0.45f, 0.5f, 0.15f) });
        var effect = node.AddComponent<ParticleEffect>();
        // type and ps are set before the component joins the node. The component finds the sound
        // manager itself, so the scene must have been loaded first.
        return (node.AddComponent(new TriggerParticles { type = type, ps = effect }), effect);
    }

    /// <summary>
    /// The type is matched with its case: "start" and an empty type still give the particles but no
    /// sound. The tag decides first, so an Enemy sets off neither.
    /// </summary>
    [Theory]
    [InlineData("START", "Player", 1, 0, 1)]
    [InlineData("END", "Player", 0, 1, 1)]
    [InlineData("start", "Player", 0, 0, 1)]
    [InlineData("", "Player", 0, 0, 1)]
    [InlineData("START", "Enemy", 0, 0, 0)]
    public void A_portal_zone_plays_its_particles_and_its_sound_for_the_car_only(string type, string tag, int starts, int ends, int bursts)
    {
        f.Start(new GameSceneOptions { BuildLevels = false });
        var sounds = f.Game.SoundManager.RequireComponent<GlobalSoundManager>();
        var (zone, effect) = AddZone(type, new Vec3(30f, 0.51f, 30f));
        Assert.Same(sounds, zone.gsm);
        var visitor = f.Scene.CreateNode("Visitor");
        visitor.Tag = tag;
        visitor.AddComponent(new TriggerVolume { HalfExtents = new Vec3(0.1f, 0.1f, 0.1f) });
        // The visitor is inside the zone before the first fixed step, so a single step is enough
        // to find the contact.
        visitor.Position = zone.Node.Position;
        f.Scene.Tick(Scene.FixedStep);
        Assert.Equal((starts, ends, bursts), (sounds.portalStart.PlayCount, sounds.portalEnd.PlayCount, effect.PlayCount));
    }

    [Fact]
    public void The_two_portal_sounds_never_play_together()
    {
        f.Start(new GameSceneOptions { BuildLevels = false });
        var sounds = f.Game.SoundManager.RequireComponent<GlobalSoundManager>();
        // The end sound has to be playing first, or the next call would have nothing to stop.
        sounds.PlayPortalEnd();
        Assert.True(sounds.portalEnd.IsPlaying);
        sounds.PlayPortalStart();
        Assert.Equal((true, false), (sounds.portalStart.IsPlaying, sounds.portalEnd.IsPlaying));
        // A repeated call while the sound is playing counts as another play and is not ignored.
        sounds.PlayPortalStart();
        Assert.Equal(2, sounds.portalStart.PlayCount);
        sounds.PlayPortalEnd();
        Assert.Equal((false, true), (sounds.portalStart.IsPlaying, sounds.portalEnd.IsPlaying));
    }

    [Fact]
    public void The_car_driving_through_a_start_zone_twice_plays_the_sound_and_particles_each_time()
    {
        f.Start(new GameSceneOptions { BuildLevels = false });
        var sounds = f.Game.SoundManager.RequireComponent<GlobalSoundManager>();
        var (_, effect) = AddZone("START", f.Game.CarNode.Position);
        f.Scene.Tick(Scene.FixedStep);
        // Moving 3 along z takes the car clear of the zone, which reaches only 0.15 from its
        // centre that way. The step after it lets the contact end, so that coming back counts as a
        // new entry.
        f.Game.CarNode.Position += new Vec3(0f, 0f, 3f);
        f.Scene.Tick(Scene.FixedStep);
        f.Game.CarNode.Position -= new Vec3(0f, 0f, 3f);
        f.Scene.Tick(Scene.FixedStep);
        Assert.Equal((2, 2), (sounds.portalStart.PlayCount, effect.PlayCount));
    }
}
