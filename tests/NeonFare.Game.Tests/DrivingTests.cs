/*
 * Drives the car over short roads spelled out as piece strings and checks its position, speed,
 * piece index and sounds. Drive adds the road before the scene loads and starts the stage; after
 * that a test sets the pedals, which stay as set until something changes them, and ticks the
 * scene. Step advances by Scene.FixedStep, so that results can be predicted step by step, while
 * the fixture's RunUntil and RunFor use frames of 1/60 s. The game state is a shared singleton,
 * which the fixture resets when it boots and when it is disposed.
 */
using NeonFare.Game.Flow;
using NeonFare.Game.Scenes;
using NeonFare.Game.Services;
using NeonFare.Game.Vehicle;

namespace NeonFare.Game.Tests;

/// <summary>The car on hand-made roads: the speed model, straight and curved pieces, client stops and the win.</summary>
public sealed class DrivingTests : IDisposable
{
    readonly GameFixture f = new();

    static StateModel State => GameFixture.State;

    CarController Car => f.Game.Car;

    public void Dispose() => f.Dispose();

    /// <summary>The stage runs on the road; the car stands on its entry at speed 0.</summary>
    SceneNode Drive(string pieces)
    {
        // Start runs the callback between building and loading the scene, so the road is in place
        // for the load and level is set by the time Start returns.
        SceneNode level = null!;
        f.Start(new GameSceneOptions { BuildLevels = false }, game => level = TestRoad.Add(game, "1", pieces));
        f.StartStage();
        return level;
    }

    void Step(int steps = 1)
    {
        for (var i = 0; i < steps; i++)
            f.Scene.Tick(Scene.FixedStep);
    }

    void Pedals(bool accelerator, bool brake)
    {
        // Writes the button flags directly, without going through the pointer input that Click
        // uses.
        Car.up.buttonPressed = accelerator;
        Car.breakPedal.buttonPressed = brake;
    }

    /// <summary>
    /// The amounts are 0.25 per step and maxSpeed is 1. With both pedals down the brake wins, and
    /// braking stops at 0. With no pedal the speed moves towards the idle speed of 2, which
    /// maxSpeed does not cap: 1.5 climbs to 2 and rests there, while 2.125 steps over it to 1.875
    /// and back. During a client action the accelerator has no effect but the brake still works.
    /// </summary>
    public static TheoryData<string, float, bool, float[]> SpeedCases => new()
    {
        // pedal, speed before, client action in progress, speeds after each step
        { "up", 0f, false, [0.25f, 0.5f, 0.75f, 1f, 1f] },
        { "both", 1f, false, [0.75f, 0.5f] },
        { "brake", 0.125f, false, [0f, 0f] },
        { "none", 2.125f, false, [1.875f, 2.125f, 1.875f, 2.125f] },
        { "none", 1.5f, false, [1.75f, 2f, 2f] },
        { "none", 0.1f, false, [0.35f] },
        { "up", 0.5f, true, [0.5f, 0.5f] },
        { "brake", 0.5f, true, [0.25f, 0f] },
    };

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void The_pedals_change_the_speed_by_fixed_amounts_per_step(string pedal, float before, bool clientAction, float[] after)
    {
        Drive(new string('S', 30));
        // Config, speed and client flag are set after the stage has started, so each row begins
        // from its own values and not from those of the start.
        Car.config = new ConfigModel.PlayerConfig { accelerationSpeed = 0.25f, slowDownSpeed = 0.25f, breakSpeed = 0.25f };
        Car.maxSpeed = 1f;
        Car.speed = before;
        State.ClientActionInProgress = clientAction;
        Pedals(pedal is "up" or "both", pedal is "brake" or "both");
        foreach (var expected in after)
        {
            Step();
            Assert.Equal(expected, Car.speed);
        }
    }

    [Fact]
    public void On_straights_the_car_moves_speed_times_step_and_jumps_onto_the_next_entry_after_an_exit()
    {
        Drive("SSS");
        var start = GameScene.CarStart;
        // Starting at maxSpeed with the accelerator held keeps the speed at 2, so each step covers
        // 2 × 0.02 = 0.04.
        Car.speed = 2f;
        Car.maxSpeed = 2f;
        Pedals(accelerator: true, brake: false);
        Step();
        Assert.Equal(start.Z + 0.04f, Car.Node.Position.Z, 1e-5f);
        // In all 25 steps of 0.04 cover 1, the length of one straight. The car then stands on the
        // exit of piece 0, and the index changes only in the next step.
        Step(24);
        Assert.True(Geom.Same(Car.Node.Position, start with { Z = 1f }), $"{Car.Node.Position}");
        Assert.Equal(0, Car.idx);
        // The end test comes before the move: onto piece 1 and on along it in the same step.
        Step();
        Assert.Equal(1, Car.idx);
        Assert.Equal(1.04f, Car.Node.Position.Z, 1e-5f);
        Assert.True(Geom.Same(Car.Node.Forward, Vec3.UnitZ));
    }

    [Fact]
    public void At_the_end_of_the_last_piece_the_win_sound_plays_and_the_stage_is_won_once()
    {
        Drive("SS");
        Pedals(accelerator: true, brake: false);
        Assert.True(f.RunUntil(() => State.State == GameState.WON, 5f));
        Assert.Equal(1, Car.levelWinSound.PlayCount);
        Assert.Equal(2, State.Level);
        Assert.True(Geom.Same(Car.Node.Position, GameScene.CarStart with { Z = 2f }));
        // One more second of frames after the win would show a second sound or a second level
        // increase.
        f.RunFor(1f);
        Assert.Equal((1, 2), (Car.levelWinSound.PlayCount, State.Level));
        Assert.Equal((0f, false), (Car.speed, Car.up.buttonPressed));
    }

    /// <summary>
    /// The jump is the speed divided by the idle speed of 2, then rounded: 3 gives 1.5 and so 2
    /// points, 4.5 gives 2.25 and so also 2.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0)] // 0.4 times the idle speed rounds to no point
    [InlineData(1f, 1)] // a half rounds away from zero
    [InlineData(2f, 1)]
    [InlineData(3f, 2)]
    [InlineData(4.5f, 2)]
    public void On_a_curve_the_car_jumps_a_whole_number_of_points_per_step(float speed, int pointsPerStep)
    {
        Drive("SRS");
        Car.maxSpeed = speed;
        Car.speed = speed;
        Pedals(accelerator: true, brake: false);
        Assert.True(f.RunUntil(() => Car.idx == 1, 3f));
        var curve = Car.tiles![1];
        // The 26 points belong to an idle speed of 2; if that constant changes, this number has to
        // be worked out again.
        Assert.Equal(GameScene.IdleSpeed == 2f ? 26 : 0, curve.curvePoints!.Count);
        var before = Car.curveIdx;
        Step();
        Assert.Equal(before + pointsPerStep, Car.curveIdx);
        // The car stands exactly on a point of the list, not between two of them.
        Assert.Equal(curve.curvePoints[Car.curveIdx], Car.Node.Position);
        // At 0 points per step the car stays on the curve, so only the other rows can check the
        // way out.
        if (pointsPerStep > 0)
        {
            Assert.True(f.RunUntil(() => Car.idx == 2, 3f));
            // Out of the curve heading +x, turned along it.
            Assert.True(Geom.Same(Car.Node.Forward, Vec3.UnitX) || Vec3.Dot(Car.Node.Forward, Vec3.UnitX) > 0.99f, $"{Car.Node.Forward}");
        }
    }

    [Fact]
    public void After_a_restart_the_car_stands_on_the_first_entry_facing_its_exit()
    {
        Drive("SRSS");
        Pedals(accelerator: true, brake: false);
        f.RunFor(1.5f);
        // The car must be past the curve and heading along +x, otherwise the check of the
        // direction after Restart would prove nothing.
        Assert.True(Car.idx >= 2);
        Car.Restart();
        Assert.Equal((0, 0f), (Car.idx, Car.speed));
        Assert.True(Geom.Same(Car.Node.Position, GameScene.CarStart));
        Assert.True(Geom.Same(Car.Node.Forward, Vec3.UnitZ));
    }

    [Fact]
    public void Paused_the_accelerator_starts_the_stage_afresh_and_the_car_drives_in_that_step()
    {
        Drive("SSSS");
        Pedals(accelerator: true, brake: false);
        f.RunFor(1f);
        f.Game.StateMachine.PauseGame();
        Car.settings.isMobile = false;
        // With isMobile off, the Vertical axis at 1 is the accelerator signal.
        f.Input.SetAxis("Vertical", 1f);
        var plays = State.GameplaysSinceStart;
        Step();
        Assert.Equal(GameState.STARTED, State.State);
        // The play count goes up, which tells a new start from a resumed one.
        Assert.Equal(plays + 1, State.GameplaysSinceStart);
        Assert.Equal(0, Car.idx);
        // Exactly one acceleration amount means that the speed went back to 0 and the pedal acted
        // within the same step.
        Assert.Equal(Car.config.accelerationSpeed, Car.speed);
        Assert.True(Car.Node.Position.Z > GameScene.CarStart.Z);
    }

    /// <summary>
    /// The factors fit the distance left divided by 0.5, with a floor of 0.1. At 0.2 past the entry
    /// 0.3 is left, giving 0.6; at 0.48 only 0.02 is left, which would give 0.04 and is held at
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.6f)]
    [InlineData(0.48f, 0.1f)]
    [InlineData(0f, 1f)]
    public void Into_a_client_stop_the_car_slows_with_the_distance_left(float fromEntry, float factor)
    {
        Drive("SCSS");
        Pedals(accelerator: false, brake: false);
        Assert.True(f.RunUntil(() => Car.idx == 1, 3f));
        var entry = Car.tiles![1].Start.Position;
        Car.Node.Position = entry with { Z = entry.Z + fromEntry };
        Car.maxSpeed = Car.speed = 4f;
        Pedals(accelerator: true, brake: false);
        Step();
        Assert.Equal(entry.Z + fromEntry + factor * 4f * Scene.FixedStep, Car.Node.Position.Z, 1e-4f);
        // effectiveSpeed does not drop below the idle speed even when the car moves slower: a
        // factor of 0.1 moves it at 0.4, yet effectiveSpeed is 2.
        Assert.Equal(MathF.Max(factor * 4f, GameScene.IdleSpeed), Car.effectiveSpeed, 1e-4f);
    }

    [Fact]
    public void A_client_walks_in_at_the_stop_and_out_at_the_destination_with_a_door_sound_each_time()
    {
        var level = Drive("SCSDSS");
        var pickup = Car.tiles![1];
        var figure = pickup.additionalSprite!;
        var door = Car.carDoorSound;
        Pedals(accelerator: true, brake: false);
        Assert.True(f.RunUntil(() => Car.idx == 1, 3f));
        Assert.False(State.ClientOnBoard);

        // Approach: the camera is shown at least the idle speed; the car faces the exit throughout.
        var stop = Car.clientDestinationPoint;
        while (!Geom.Same(Car.Node.Position, stop))
        {
            Step();
            Assert.True(Car.effectiveSpeed >= GameScene.IdleSpeed);
            Assert.True(Vec3.Dot(Car.Node.Forward, Vec3.UnitZ) > 0.999f);
        }
        // Arriving does not start the pick-up yet; the figure appears in the step after it.
        Assert.False(figure.ActiveSelf);
        Step();
        Assert.True(figure.ActiveSelf);
        Assert.True(State.ClientActionInProgress);
        // The pick-up sets the speed to the idle speed, and the held accelerator cannot raise it
        // until the client is on board.
        Assert.Equal(GameScene.IdleSpeed, Car.speed);
        Assert.Equal(0, door.PlayCount);

        // The accelerator does nothing while the client walks; the car waits.
        var waitSteps = 0;
        // Counts the steps of the walk. The figure covers 0.38 at ClientSpeed, and one step was
        // already taken before this loop, hence the minus one in the expected count.
        while (!State.ClientOnBoard)
        {
            Step();
            waitSteps++;
            Assert.True(Geom.Same(Car.Node.Position, stop));
        }
        Assert.Equal(GameScene.IdleSpeed, Car.speed);
        // The figure's first step came with the start of the pick-up.
        Assert.Equal(MathF.Ceiling(0.38f / (GameScene.ClientSpeed * Scene.FixedStep)) - 1, waitSteps);
        // At a pick-up the door sounds at the end of the walk, when the client is on board; at the
        // delivery it sounds at the start.
        Assert.Equal((1, false, false), (door.PlayCount, figure.ActiveSelf, State.ClientActionInProgress));
        Assert.True(f.Game.ClientMarkerList[0].pickedUp.Node.ActiveSelf);
        Step();
        Assert.True(Car.speed > GameScene.IdleSpeed);
        Assert.False(Geom.Same(Car.Node.Position, stop));

        // The delivery: the door sounds as the client gets out, and the figure walks to the drop-off point.
        var points = f.Game.Level.sumOfPoints;
        Assert.True(f.RunUntil(() => State.ClientActionInProgress, 5f));
        Assert.Equal(3, Car.idx);
        Assert.Equal(2, door.PlayCount);
        var destination = Car.tiles[3];
        Assert.True(f.RunUntil(() => !State.ClientActionInProgress, 5f));
        Assert.False(State.ClientOnBoard);
        Assert.True(Geom.Same(destination.additionalSprite!.Position, destination.additionalPoint!.Position));
        Assert.False(destination.additionalSprite.ActiveSelf);
        Assert.Equal(2, door.PlayCount);
        Assert.Equal(1, f.Game.Level.clientsFinished);
        // points was read before the delivery, so this compares only what was earned since then.
        Assert.True(f.Game.Level.sumOfPoints > points + 2000f);
        Assert.True(f.RunUntil(() => State.State == GameState.WON, 5f));

        // The next load puts both figures back home.
        f.Game.StateMachine.LoadNextLevel();
        // The delivery left one figure at its drop-off point, so a load that kept positions would
        // show up here as a non-zero local position.
        Assert.All(level.GetComponentsInChildren<Sprite>(), s => Assert.Equal(Vec3.Zero, s.Node.LocalPosition));
    }
}
