/*
 * Plays whole stages through the game's buttons, frames and level events, and checks after each
 * step the state, the visible screens and the counters. The usual path is MENU, LOADING, STARTED,
 * then PAUSE, CRASHED or WON, and from there back to STARTED or MENU. Crashes and wins are
 * triggered by calling the level directly, so no driving is needed. Rewards come from the fake
 * advertisement, and the state is one shared model reached through the fixture.
 */
using NeonFare.Game.Flow;
using NeonFare.Game.Scenes;

namespace NeonFare.Game.Tests;

public sealed class StateFlowTests : IDisposable
{
    readonly GameFixture f = new();
    readonly FakeAds ads = new();
    readonly FakeGameServices services = new();

    static StateModel State => GameFixture.State;

    public void Dispose() => f.Dispose();

    void Start() => f.Start(new GameSceneOptions { Ads = ads, GameServices = services });

    [Fact]
    public void A_stage_runs_from_the_menu_through_pause_crash_revive_and_win_to_the_next_stage()
    {
        Start();
        f.Tick();
        Assert.Equal(GameState.MENU, State.State);
        Assert.Equal(["MenuCanvas"], f.VisibleScreens());
        Assert.Equal(0, State.GameplaysSinceStart);
        Assert.True(State.FirstSession);

        // Play: no screen while the camera glides down, then the game screen.
        f.Click(f.Game.PlayButton);
        Assert.Equal(GameState.LOADING, State.State);
        Assert.Empty(f.VisibleScreens());
        // The state changes only once the camera has arrived, so frames are run until then, with 5
        // seconds as the limit.
        Assert.True(f.RunUntil(() => State.State == GameState.STARTED, 5f));
        Assert.Equal(["InGameCanvas"], f.VisibleScreens());
        // The gameplay is counted and the first session ends with the start of the stage. The flag
        // is also written to the store, so the next launch is a later session.
        Assert.Equal(1, State.GameplaysSinceStart);
        Assert.False(State.FirstSession);
        Assert.Equal(0, Prefs.GetInt("FirstSession", 1));
        Assert.True(Geom.Same(f.Game.Camera.Node.Position, new Vec3(-9.5f, 5.51f, 0f)));
        Assert.True(f.Logged("[LEVELCONTROLLER] Current: 1 LevelIdx: 1"));

        f.Click(f.Game.PauseButton);
        Assert.Equal(GameState.PAUSE, State.State);
        Assert.Equal(["PauseCanvas"], f.VisibleScreens());
        f.Click(f.Game.ContinueButton);
        Assert.Equal(GameState.STARTED, State.State);
        Assert.Equal(["InGameCanvas"], f.VisibleScreens());
        // Continuing from the pause is not a new gameplay, so the count stays at 1.
        Assert.Equal(1, State.GameplaysSinceStart);

        f.Game.Level.PlayerCrashed();
        Assert.Equal(GameState.CRASHED, State.State);
        Assert.Equal(["CrashCanvas"], f.VisibleScreens());
        // Read before the next frame, because the countdown starts from 10 and falls as frames
        // run.
        Assert.Equal(10f, State.ReviveUntil);
        Assert.True(f.Logged("CRASH: 1. GameplaysSinceStart: '1', 2. CurrentRevivesInLevel: '0', 3. GameplaysSinceReviveAdWatched: '1'."));
        // The revive button is checked after a frame has run, which brings the crash screen's
        // buttons up to date.
        f.Tick();
        Assert.True(f.Game.ReviveButton.Node.ActiveSelf);

        // The revive button shows the rewarded advertisement; its earned reward revives the car.
        f.Click(f.Game.ReviveButton);
        Assert.True(f.Logged("[ADMOB] SHOWING LOADED REWARDED."));
        // Showing the advertisement does not revive the car; only the earned reward below does.
        Assert.Equal(GameState.CRASHED, State.State);
        ads.Rewarded[0].EarnReward("revive", 1);
        Assert.True(f.Logged("[RewardedAd] OnUserEarnedReward for 1 revive"));
        Assert.Equal(GameState.STARTED, State.State);
        Assert.Equal(["InGameCanvas"], f.VisibleScreens());
        Assert.True(f.Logged("REVIVE: 1. GameplaysSinceStart: '1', 2. CurrentRevivesInLevel: '1', 3. GameplaysSinceReviveAdWatched: '0'."));
        Assert.True(f.Game.Car.invicible);

        // The fraction is cut off, not rounded: 523.7 points add 523 to the score, and the
        // leaderboard gets the same number.
        f.Game.Level.sumOfPoints = 523.7f;
        f.Game.Level.PlayerWon();
        Assert.Equal(GameState.WON, State.State);
        Assert.Equal(["WonCanvas"], f.VisibleScreens());
        Assert.Equal(2, State.Level);
        Assert.Equal(523, State.Score);
        Assert.True(f.Logged("WON: 1. GameplaysSinceStart: '1', 2. CurrentRevivesInLevel: '1', 3. GameplaysSinceReviveAdWatched: '0'."));
        Assert.Equal([(523L, "nf.leaderboard.points_king")], services.Scores);
        // The win leads to stage 2, whose milestone is the welcome achievement.
        Assert.Equal(["nf.achievement.welcome_in_the_synthwave_world"], services.Unlocked);
        Assert.True(f.Logged("[GooglePlayGameScript]: AddScoreToLeaderBoard Success"));

        f.Click(f.Game.NextStageButton);
        Assert.True(f.Logged("[StateController] Should not show AD"));
        Assert.Equal(GameState.STARTED, State.State);
        Assert.Equal(["InGameCanvas"], f.VisibleScreens());
        Assert.Equal(2, State.GameplaysSinceStart);
        // The revive count and the countdown belong to one stage, so the next stage starts with
        // both at zero.
        Assert.Equal(0, State.CurrentRevivesInLevel);
        Assert.Equal(0f, State.ReviveUntil);
        // The click's frame has drained one frame of points from the fresh stock.
        Assert.Equal(GameScene.PointsPerLevel - GameScene.PointDecreasePerSecond * GameFixture.Frame, f.Game.Level.sumOfPoints, 0.01f);
        Assert.True(f.Logged("[LEVELCONTROLLER] Current: 2 LevelIdx: 2"));
    }

    [Fact]
    public void Accelerating_while_paused_restarts_the_stage_with_full_points_and_counts_a_gameplay()
    {
        Start();
        f.StartStage();
        // Lets some points drain first; otherwise the full stock below would prove nothing.
        f.RunFor(2f);
        Assert.True(f.Game.Level.sumOfPoints < GameScene.PointsPerLevel);
        f.Click(f.Game.PauseButton);

        // The car's fixed step calls this when the accelerator is pressed in PAUSE.
        f.Game.StateMachine.PlayGame();
        Assert.Equal(GameState.STARTED, State.State);
        // Unlike the continue button, PlayGame from PAUSE begins the stage anew: the count goes
        // from 1 to 2, and the points and the stage time are reset.
        Assert.Equal(2, State.GameplaysSinceStart);
        // Exact equality holds because no frame has run since the call, so nothing has been
        // drained yet.
        Assert.Equal(GameScene.PointsPerLevel, f.Game.Level.sumOfPoints);
        Assert.Equal(0f, f.Game.Level.levelTime);
        Assert.Equal(["InGameCanvas"], f.VisibleScreens());
    }

    [Fact]
    public void The_next_stage_keeps_god_mode_and_asks_for_a_due_interstitial_even_when_none_is_loaded()
    {
        f.Start(new GameSceneOptions { Ads = NoAdService.Instance });
        f.StartStage();
        State.GodMode = true;
        f.Game.Level.PlayerWon();
        // Due: 3 games started and 2 games without a revive reach the packaged trigger (count 3, delay 2).
        State.GameplaysSinceStart = 3;
        State.GameplaysSinceReviveAdWatched = 2;

        f.Click(f.Game.NextStageButton);
        Assert.True(f.Logged("[StateController] Should show AD"));
        Assert.True(f.Logged("[ADMOB] INTERSTITIAL IS NOT LOADED."));
        // The threshold moves to 3 + 3 = 6 although nothing was shown, so a missing interstitial
        // uses up its turn.
        Assert.Equal(6, State.NextAdAfterGameplayNr);
        Assert.True(State.GodMode);
        Assert.Equal(GameState.STARTED, State.State);
        // Starting the next stage adds one to the 3 set above.
        Assert.Equal(4, State.GameplaysSinceStart);
        Assert.Equal(2, State.Level);
    }

    [Fact]
    public void A_due_interstitial_is_shown_between_stages_while_the_next_stage_starts()
    {
        Start();
        f.StartStage();
        f.Game.Level.PlayerWon();
        State.GameplaysSinceStart = 3;
        State.GameplaysSinceReviveAdWatched = 2;
        // Taken before the click, because showing an interstitial puts a new one at the end of the
        // list.
        var shown = ads.Interstitials[^1];

        f.Click(f.Game.NextStageButton);
        Assert.Equal(1, shown.Shows);
        Assert.True(f.Logged("[ADMOB] SHOWING LOADED INTERSTITIAL."));
        Assert.NotSame(shown, ads.Interstitials[^1]);
        // The stage starts without waiting for the interstitial to be closed; the fake raises no
        // close event here.
        Assert.Equal(GameState.STARTED, State.State);
    }

    [Fact]
    public void Crashes_count_towards_the_revive_counter_only_in_stages_without_a_revive()
    {
        Start();
        f.StartStage();
        f.Game.Level.PlayerCrashed();
        // No revive was used in this stage, so the crash raises the counter from 0 to 1.
        Assert.Equal(1, State.GameplaysSinceReviveAdWatched);
        f.Tick();
        Assert.True(f.Game.ReviveButton.Node.ActiveSelf);
        Assert.False(f.Game.CrashedMenuButton.Node.ActiveSelf);

        // Asks for the revive directly instead of through the button. The reward then resets the
        // counter to 0.
        f.Game.Level.PlayerRevive();
        ads.Rewarded[0].EarnReward("revive", 1);
        Assert.Equal(0, State.GameplaysSinceReviveAdWatched);

        // The second crash of the stage: the revive is used up, only the way back to the menu is left.
        f.Game.Level.PlayerCrashed();
        Assert.Equal(0, State.GameplaysSinceReviveAdWatched);
        Assert.True(f.Logged("CRASH: 1. GameplaysSinceStart: '1', 2. CurrentRevivesInLevel: '1', 3. GameplaysSinceReviveAdWatched: '0'."));
        f.Tick();
        Assert.False(f.Game.ReviveButton.Node.ActiveSelf);
        Assert.True(f.Game.CrashedMenuButton.Node.ActiveSelf);

        f.Click(f.Game.CrashedMenuButton);
        Assert.Equal(GameState.MENU, State.State);
        Assert.Equal(["MenuCanvas"], f.VisibleScreens());
        // Going back to the menu clears the stage's values, but the level stays, so the player
        // tries the same stage again.
        Assert.Equal(0, State.CurrentRevivesInLevel);
        Assert.Equal(0f, State.ReviveUntil);
        Assert.Equal(1, State.Level);
        Assert.True(Geom.Same(f.Game.Camera.Node.Position, GameScene.MenuCameraPosition));
    }

    [Fact]
    public void A_revive_without_a_loaded_advertisement_leaves_the_car_crashed_with_the_countdown_running()
    {
        // Set before Start, so that the loads made at startup already fail.
        ads.LoadSucceeds = false;
        Start();
        f.StartStage();
        f.Game.Level.PlayerCrashed();
        f.Click(f.Game.ReviveButton);
        Assert.True(f.Logged("[ADMOB] REWARDED IS NOT LOADED."));
        Assert.Equal(GameState.CRASHED, State.State);
        // Compared with an earlier reading and not a fixed number, because the click may already
        // have used up some of the time.
        var before = State.ReviveUntil;
        f.RunFor(0.5f);
        Assert.True(State.ReviveUntil < before);
    }

    [Fact]
    public void A_win_with_the_rating_prompt_due_shows_the_prompt_over_the_won_screen()
    {
        Start();
        f.StartStage();
        // One game has been started, so a threshold of 1 makes the prompt due at once.
        State.NextRaterAfterGameplayNr = 1;
        f.Game.Level.PlayerWon();
        Assert.Equal(GameState.WON, State.State);
        Assert.Equal(["WonCanvas", "RaterCanvas"], f.VisibleScreens());

        // "Later" closes only the prompt; the won screen below it stays.
        f.Click(f.Game.RateLaterButton);
        Assert.Equal(["WonCanvas"], f.VisibleScreens());
        Assert.Equal(1, State.NumberOfRaterTries);
    }

    [Fact]
    public void A_crash_with_the_rating_prompt_due_shows_the_prompt_over_the_crashed_screen_and_the_countdown_runs()
    {
        Start();
        f.StartStage();
        State.NextRaterAfterGameplayNr = 1;
        f.Game.Level.PlayerCrashed();
        Assert.Equal(["CrashCanvas", "RaterCanvas"], f.VisibleScreens());
        f.RunFor(1f);
        // One second off the initial 10 leaves about 9, and 0.1 allows for frame rounding. The
        // open prompt does not stop the countdown.
        Assert.True(State.ReviveUntil < 9.1f);
    }
}
