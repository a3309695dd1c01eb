/*
 * Checks what the camera and the car do as the game goes from the menu into play, through a crash
 * and back after a revive. Each test starts the real scene without built levels, advances it by
 * ticks or simulated seconds, and reads component fields and the game state. xUnit makes a new
 * instance for each test case, so each has its own fixture, disposed of afterwards.
 */
using NeonFare.Game.Flow;
using NeonFare.Game.Scenes;

namespace NeonFare.Game.Tests;

public sealed class VehicleTests : IDisposable
{
    readonly GameFixture f = new();

    static StateModel State => GameFixture.State;

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_camera_turns_the_sky_in_the_menu_glides_once_and_follows_the_car_without_overshooting()
    {
        f.Start(new GameSceneOptions { BuildLevels = false });
        var camera = f.Game.Camera;
        var bleeding = camera.bleedingColorsEffect;
        Assert.Equal(new Vec3(-9.5f, 5.51f, 0f), camera.gameStartPosition);
        f.RunFor(1.5f);
        // The sky's rotation is the game time itself, not a sum of steps, so exact equality holds.
        Assert.Equal(GameTime.Time, camera.Node.RequireComponent<SkyBackground>().Material.GetFloat("_Rotation"));
        Assert.Equal((0f, 0f), (bleeding.xShift, bleeding.yShift));

        f.Click(f.Game.PlayButton);
        // Top speed is set while the camera has yet to finish its glide: the colour shift has to
        // stay zero until the game has started, whatever the speed.
        f.Game.Car.effectiveSpeed = GameScene.MaxSpeed;
        f.Tick();
        Assert.Equal((0f, 0f), (bleeding.xShift, bleeding.yShift));
        Assert.True(f.RunUntil(() => State.State == GameState.STARTED, 5f));
        Assert.True(Geom.Same(camera.Node.Rotation, Geom.Euler(90f, 0f, 0f)));

        // Top speed heading +z: the height closes in on 15 and the vertical shift is -1.
        f.Game.Car.effectiveSpeed = GameScene.MaxSpeed;
        // Each frame's height is compared with the one before, so both a dip and a rise past 15
        // fail at the frame where they happen; the check after the loop shows that 15 is really
        // approached.
        var last = camera.Node.LocalPosition.Y;
        for (var i = 0; i < 600; i++)
        {
            f.Tick();
            var h = camera.Node.LocalPosition.Y;
            Assert.True(h >= last && h <= 15f, $"height {h} after {last}");
            last = h;
        }
        Assert.Equal(15f, last, 0.01f);
        Assert.Equal(1, State.GameplaysSinceStart);
        Assert.Equal(0f, bleeding.xShift, 1e-5f);
        Assert.Equal(-1f, bleeding.yShift, 1e-5f);
    }

    [Fact]
    public void A_camera_already_at_the_start_pose_starts_the_game_in_the_first_loading_frame()
    {
        f.Start(new GameSceneOptions { BuildLevels = false });
        var camera = f.Game.Camera;
        // The camera is put where the glide would end, so loading has no way left to cover and a
        // single tick must be enough.
        camera.Node.Position = camera.gameStartPosition;
        camera.Node.Rotation = Geom.Euler(camera.gameStartRotation);
        f.Game.StateMachine.StartLoadingMode();
        f.Tick();
        Assert.Equal(GameState.STARTED, State.State);
    }

    /// <summary>
    /// Puts a zone right on the car, so the two overlap from the next fixed step on. Only the tag
    /// marks it as an enemy to the car: the "other tag" case keeps the name and still expects no
    /// crash.
    /// </summary>
    SceneNode AddEnemy()
    {
        var enemy = f.Scene.CreateNode("Enemy[0]");
        enemy.Tag = "Enemy";
        enemy.Position = f.Game.CarNode.Position;
        enemy.AddComponent<TriggerVolume>();
        return enemy;
    }

    /// <summary>
    /// Each case takes away one condition of a crash and leaves the overlap as it is.
    /// </summary>
    [Theory]
    [InlineData("invincible")]
    [InlineData("god mode")]
    [InlineData("other tag")]
    public void Contacts_that_do_not_crash_the_car(string why)
    {
        f.Start(new GameSceneOptions { BuildLevels = false });
        f.StartStage();
        if (why == "invincible")
            f.Game.Car.invicible = true;
        if (why == "god mode")
            State.GodMode = true;
        var other = AddEnemy();
        if (why == "other tag")
            other.Tag = "Untagged";
        // Twice the 0.05 s within which the same contact crashes the car in the next test, so a
        // crash would have shown by now.
        f.RunFor(0.1f);
        Assert.Equal(GameState.STARTED, State.State);
        Assert.Equal(0, f.Game.Car.explosion.PlayCount);
        Assert.Equal(0, f.Game.Car.explosionSound.PlayCount);
    }

    [Fact]
    public void An_enemy_contact_crashes_the_car_and_a_revive_makes_it_blink_and_unbreakable_for_a_while()
    {
        f.Start(new GameSceneOptions { BuildLevels = false });
        f.StartStage();
        var car = f.Game.Car;
        var enemy = AddEnemy();
        f.RunFor(0.05f);
        Assert.Equal(GameState.CRASHED, State.State);
        Assert.Equal((1, 1), (car.explosion.PlayCount, car.explosionSound.PlayCount));
        Assert.Equal((0f, false), (car.trail.Time, car.trail.Emitting));
        // The wreck's cause goes before the revive, and the tick lets its destruction take effect.
        Component.Destroy(enemy);
        f.Tick();

        // The reward of the advertisement arrives: trail back after a fixed step, invincible for 3 s.
        f.Game.Level.PlayerReviveFinished();
        var grey = new Color4(0.5f, 0.5f, 0.5f, 1f);
        Assert.Equal(grey, car.sprite.Color);
        Assert.True(car.invicible);
        Assert.Equal(0f, car.trail.Time);
        f.Scene.Tick(0.02f);
        Assert.Equal((GameScene.TrailTime, true), (car.trail.Time, car.trail.Emitting));
        // Well inside the 3 s the sprite is white again while the car is still invincible: this is
        // the other phase of the blinking, not its end.
        f.RunFor(0.2f);
        Assert.Equal(Color4.White, car.sprite.Color);

        // A fresh enemy is a new contact; surviving it for a second shows that the invincibility
        // works and is not just a flag.
        AddEnemy();
        f.RunFor(1f);
        Assert.Equal(GameState.STARTED, State.State);
        // By now 0.02 + 0.2 + 1 + 2 = 3.22 s have passed since the revive, just over the 3 s.
        f.RunFor(2f);
        Assert.False(car.invicible);
        f.RunFor(0.3f);
        Assert.Equal(Color4.White, car.sprite.Color);
    }

    [Fact]
    public void A_trail_reset_between_enabling_and_the_next_fixed_step_still_ends_with_the_trail_on()
    {
        f.Start(new GameSceneOptions { BuildLevels = false });
        f.StartStage();
        var car = f.Game.Car;
        // EnableTrail takes effect only in the next fixed step. RestartSpeed clears the trail in
        // between and must not cancel what is pending.
        car.EnableTrail();
        car.RestartSpeed();
        Assert.Equal(0f, car.trail.Time);
        f.Scene.Tick(0.02f);
        Assert.Equal((GameScene.TrailTime, true), (car.trail.Time, car.trail.Emitting));
    }

    [Fact]
    public void The_car_is_invisible_in_the_menu_and_fades_in_when_play_starts()
    {
        f.Start(new GameSceneOptions { BuildLevels = false });
        f.Tick();
        Assert.Equal(0f, f.Game.Car.sprite.Color.A);
        f.StartStage();
        f.Tick(10);
        // The wide range around one half asks for a gradual fade without fixing its exact curve.
        Assert.InRange(f.Game.Car.sprite.Color.A, 0.4f, 0.6f);
        f.RunFor(0.3f);
        Assert.Equal(Color4.White, f.Game.Car.sprite.Color);
    }
}
