/*
 * Checks what the screens show and how their buttons, pedals and labels respond, in the real game
 * scene without built levels. A test typically starts the scene, enters a stage, changes something
 * by a click, an input event or a direct call, and then runs a frame, because the screen is
 * refreshed by the frame update. Frames of zero length refresh it without moving timers or
 * draining points. The sound test also relies on stored preferences outliving a restart.
 */
using NeonFare.Game.Flow;
using NeonFare.Game.Scenes;

namespace NeonFare.Game.Tests;

public sealed class ScreensTests : IDisposable
{
    readonly GameFixture f = new();

    static StateModel State => GameFixture.State;

    public void Dispose() => f.Dispose();

    void Start() => f.Start(new GameSceneOptions { BuildLevels = false });

    [Fact]
    public void The_developer_switches_show_only_when_asked_for()
    {
        Start();
        Assert.False(f.Game.GodModeButton.Node.ActiveSelf);
        Assert.False(f.Game.ResetProgressButton.Node.ActiveSelf);
    }

    /// <summary>
    /// The caption sits on the button's own node and can still be read after the button is hidden,
    /// which the countdown test needs.
    /// </summary>
    Label ReviveCaption => f.Game.ReviveButton.Node.RequireComponent<Label>();

    [Fact]
    public void The_revive_button_counts_the_window_down_and_gives_way_to_the_menu_button()
    {
        Start();
        f.StartStage();
        f.Game.Level.PlayerCrashed();
        // A frame of no time draws the caption at the full window of 10 seconds. After 0.02
        // seconds 9.98 are left, shown as 9, so the caption rounds down.
        f.Tick(1, 0f);
        Assert.Equal("REVIVE\n10", ReviveCaption.Text);
        f.Scene.Tick(0.02f);
        Assert.Equal("REVIVE\n9", ReviveCaption.Text);
        Assert.False(f.Game.CrashedMenuButton.Node.ActiveSelf);

        Assert.True(f.RunUntil(() => !f.Game.ReviveButton.Node.ActiveSelf, 10f));
        // The button goes away within the last second, so the caption is not refreshed to 0 and
        // keeps its last text.
        Assert.InRange(State.ReviveUntil, 0f, 1f);
        Assert.Equal("REVIVE\n1", ReviveCaption.Text);
        Assert.True(f.Game.CrashedMenuButton.Node.ActiveSelf);
        f.RunFor(2f);
        // The window stops at 0 rather than going negative, and running out leaves the state at
        // CRASHED.
        Assert.Equal(0f, State.ReviveUntil);
        Assert.Equal(GameState.CRASHED, State.State);
    }

    [Fact]
    public void With_the_revives_used_up_a_crash_offers_only_the_menu_button()
    {
        Start();
        f.StartStage();
        // Reaching the limit is enough: the menu button is there from the first frame instead of
        // after the countdown.
        State.CurrentRevivesInLevel = State.MaxRevivesInLevel;
        f.Game.Level.PlayerCrashed();
        f.Tick();
        Assert.False(f.Game.ReviveButton.Node.ActiveSelf);
        Assert.True(f.Game.CrashedMenuButton.Node.ActiveSelf);
    }

    [Fact]
    public void The_sound_switch_works_only_with_the_settings_panel_open()
    {
        Start();
        // The log entry count is compared below, so the configuration download has to be over
        // first; a line from it arriving in between would fail the test.
        f.SettleDownload();
        var animator = f.Game.SoundButton.Node.RequireComponent<Animator>();
        var muted = f.Game.SoundButton.Node.Find("DisabledIcon")!;
        f.Tick();
        var logged = f.Log.Entries.Count;
        f.Click(f.Game.SoundButton);
        Assert.False(State.SoundMuted);
        Assert.Equal(logged, f.Log.Entries.Count);

        f.Click(f.Game.SettingsButton);
        f.Click(f.Game.SoundButton);
        Assert.True(State.SoundMuted);
        // The fallback of -1 tells a missing entry apart from a stored 0.
        Assert.Equal(1, Prefs.GetInt("SoundMuted", -1));
        Assert.True(Audio.Paused);
        Assert.True(muted.ActiveSelf);
        Assert.True(f.Logged("[GuiController] SoundMuted: True"));
        f.Click(f.Game.SettingsButton);
        Assert.Equal(["Open", "Close"], animator.Fired);

        // The next start of the game picks the setting up again.
        f.Scene.Unload();
        f.Boot();
        // Booting alone leaves the sound on; it is the start of the scene that reads the
        // preference and pauses the audio.
        Assert.False(Audio.Paused);
        Start();
        Assert.True(Audio.Paused);
        Assert.True(f.Game.SoundButton.Node.Find("DisabledIcon")!.ActiveSelf);
    }

    [Fact]
    public void Labels_follow_the_state_and_the_frame_rate_is_the_mean_of_ten_frames()
    {
        State.Level = 3;
        State.Score = 4200;
        Start();
        f.Tick();
        var menu = f.Game.MenuCanvas;
        Assert.Equal("STAGE 3", menu.Find("StageLabel")!.RequireComponent<Label>().Text);
        Assert.Equal("TOTAL SCORE 4200", menu.Find("TotalScoreLabel")!.RequireComponent<Label>().Text);

        f.StartStage();
        f.Click(f.Game.PauseButton);
        f.Click(f.Game.ContinueButton);
        f.Game.Level.sumOfPoints = 523.7f;
        f.Game.Level.levelTime = 12.4f;
        // Zero time keeps the values just set from changing before they are drawn. Labels round to
        // the nearest whole number, so 523.7 shows 524 and 12.4 shows 12.
        f.Tick(1, 0f);
        var hud = f.Game.InGameCanvas;
        Assert.Equal("524", hud.Find("PointsLabel")!.RequireComponent<Label>().Text);
        Assert.Equal("12", hud.Find("TimeLabel")!.RequireComponent<Label>().Text);
        Assert.Equal("STAGE 3", hud.Find("StageLabel")!.RequireComponent<Label>().Text);
        f.Game.Level.sumOfPoints = 10000f;
        f.Tick(1, 0f);
        Assert.Equal("10000", hud.Find("PointsLabel")!.RequireComponent<Label>().Text);

        var fps = hud.Find("FpsLabel")!.RequireComponent<Label>();
        // 0.03125 seconds is 1/32, which a float holds exactly, so the mean gives a clean 32.
        // Twenty frames push every earlier one out of the ten that are averaged.
        f.Tick(20, 0.03125f);
        Assert.Equal("FPS: 32", fps.Text);
        // Frames longer than a second add nothing.
        f.Tick(20, 2f);
        Assert.Equal("FPS: 0", fps.Text);
    }

    [Fact]
    public void God_mode_tints_its_button_and_the_privacy_link_shows_only_before_the_first_game()
    {
        // The god-mode switch is a developer's: the host shows it only when asked to (--dev).
        f.Start(new GameSceneOptions { BuildLevels = false, DeveloperTools = true });
        Assert.True(f.Game.PrivacyPolicyButton.Node.ActiveSelf);
        f.Click(f.Game.PrivacyPolicyButton);
        Assert.Equal(["https://neonfare.example/privacy"], f.Links.Opened);

        f.StartStage();
        Assert.False(f.Game.PrivacyPolicyButton.Node.ActiveSelf);
        var tint = f.Game.GodModeButton.Node.RequireComponent<Image>();
        f.Click(f.Game.GodModeButton);
        Assert.True(State.GodMode);
        Assert.Equal(Color4.Green, tint.Color);
        f.Click(f.Game.GodModeButton);
        Assert.Equal(Color4.White, tint.Color);

        // Returning to the menu must not bring the link back, since it depends on whether a game
        // has been played and not on the screen.
        f.Click(f.Game.PauseButton);
        f.Click(f.Game.PauseMenuButton);
        Assert.False(f.Game.PrivacyPolicyButton.Node.ActiveSelf);
    }

    [Fact]
    public void The_pedals_answer_to_pointer_keys_and_gamepad_triggers_and_the_car_clears_them()
    {
        Start();
        f.StartStage();
        var (gas, brake) = (f.Game.Accelerator, f.Game.Brake);
        f.Input.KeyDown(InputKey.W);
        // W drives the gas and the left trigger the brake, so releasing the trigger must leave the
        // gas held.
        f.Input.KeyDown(InputKey.GamepadLeftTrigger);
        f.Tick();
        Assert.Equal((true, true), (gas.buttonPressed, brake.buttonPressed));
        f.Input.KeyUp(InputKey.GamepadLeftTrigger);
        f.Tick();
        Assert.Equal((true, false), (gas.buttonPressed, brake.buttonPressed));

        // A crash releases a held pedal; it reads released until pressed again.
        f.Game.Level.PlayerCrashed();
        // Read before another frame runs and with W still down, so the crash itself must clear the
        // pedal.
        Assert.False(gas.buttonPressed);
        f.Input.KeyUp(InputKey.W);

        var center = f.Game.Brake.Node.RequireComponent<Button>().Rect.Center;
        f.Game.Level.PlayerReviveFinished();
        f.Input.PointerDown(center);
        f.Tick();
        Assert.True(brake.buttonPressed);
        // Letting go at another point of the screen must end the press as well.
        f.Input.PointerUp(new Vec2(640, 360));
        f.Tick();
        Assert.False(brake.buttonPressed);
    }

    [Fact]
    public void The_speed_ring_shows_the_speed_against_top_speed()
    {
        Start();
        f.StartStage();
        f.Tick();
        Assert.Equal(0f, f.Game.SpeedRing.FillAmount);
        // The fill is speed / MaxSpeed, so half the top speed gives 0.5.
        f.Game.Car.speed = GameScene.MaxSpeed / 2f;
        f.Tick();
        Assert.Equal(0.5f, f.Game.SpeedRing.FillAmount);
        f.Game.Car.speed = GameScene.MaxSpeed;
        f.Tick();
        Assert.Equal(1f, f.Game.SpeedRing.FillAmount);
    }
}
