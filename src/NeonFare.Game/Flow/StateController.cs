/*
 * Moves the game between menu, loading, play, pause, crash and win by setting State on the shared
 * StateModel, which LevelController and EnemyController check before they advance. Awake enters
 * the menu, PlayGame starts a stage, and LevelController reports a crash, a finished revive or a
 * win back here. LoadNextLevel resets the run and calls PlayGame again. Level and Score survive
 * these resets because they are kept in the preferences store.
 */
using NeonFare.Game.Services;
using NeonFare.Game.Ui;
using NeonFare.Game.Vehicle;

namespace NeonFare.Game.Flow;

/// <summary>
/// The game's state machine: each operation is one transition. It switches screens only through the
/// <see cref="GuiController"/>, restarts the car, the model, the level and the camera in fixed orders,
/// and keeps the play and revive counters of the <see cref="StateModel"/>.
/// </summary>
public sealed class StateController : Component
{
    public SceneNode InGameCanvas = null!;
    public SceneNode MenuCanvas = null!;
    public SceneNode PauseCanvas = null!;
    GuiController guiController = null!;
    LevelController levelController = null!;
    public CarController carController = null!;
    public AdmobManager admobManager = null!;
    public RaterController raterController = null!;
    public CameraController cameraController = null!;

    static StateModel State => GameStateSingleton.Instance;

    public override void Awake()
    {
        guiController = Node.RequireComponent<GuiController>();
        levelController = Node.RequireComponent<LevelController>();
        // Needs LevelController.Awake to have built its level registry and the model to exist
        // already, since the restarts use both without a null check.
        GoToMenu();
    }

    public void GoToMenu()
    {
        carController.Restart();
        GameStateSingleton.Restart();
        levelController.Restart();
        cameraController.Restart();
        guiController.ShowMenu();
    }

    public void StartLoadingMode()
    {
        State.State = GameState.LOADING;
        guiController.HideMenuCanvas();
    }

    public void PlayGame()
    {
        var state = State;
        guiController.ShowGame();
        state.State = GameState.STARTED;
        state.GameplaysSinceStart += 1;
        if (state.FirstSession)
            state.FirstSession = false;
        // Picks the level from the stored stage number, so after a win this plays the next stage
        // and after a crash the same one.
        levelController.LoadLevel();
    }

    public void PauseGame()
    {
        guiController.ShowPause();
        State.State = GameState.PAUSE;
    }

    public void ContinueGame()
    {
        // There is no LoadLevel call here, so level time and points carry on and no gameplay is
        // counted.
        guiController.ShowGame();
        State.State = GameState.STARTED;
    }

    public void PlayerCrashed()
    {
        var state = State;
        CountGameEnd("CRASH: 1. GameplaysSinceStart: '");
        state.ReviveUntil = levelController.reviveTime;
        carController.RestartSpeed();
        state.State = GameState.CRASHED;
        if (raterController.ShouldShowRater())
            guiController.ShowRater(false);
        else
            guiController.ShowCrashedScreen();
    }

    public void PlayerReviveFinished()
    {
        var state = State;
        // With this above 0, a later crash or win in the same stage leaves
        // GameplaysSinceReviveAdWatched at 0.
        state.CurrentRevivesInLevel += 1;
        state.GameplaysSinceReviveAdWatched = 0;
        LogCounters("REVIVE: 1. GameplaysSinceStart: '");
        state.ReviveUntil = levelController.reviveTime;
        guiController.ShowGame();
        carController.EnableTrail();
        carController.StartInvincibility();
        state.State = GameState.STARTED;
    }

    public void PlayerWon()
    {
        // LevelController.PlayerWon has already stored the raised Level and the new Score, so the
        // leaderboard and the achievements see the values after the win.
        var state = State;
        CountGameEnd("WON: 1. GameplaysSinceStart: '");
        carController.RestartSpeed();
        GooglePlayGameScript.AddScoreToLeaderBoard(GPGSIds.leaderboard_points_king, state.Score);
        CheckAchievements();
        state.State = GameState.WON;
        if (raterController.ShouldShowRater())
            guiController.ShowRater(true);
        else
            guiController.ShowWonScreen();
    }

    public void LoadNextLevel()
    {
        if (admobManager.ShouldShowGameplayAdd())
        {
            Log.Info("[StateController] Should show AD");
            admobManager.ShowInterstitial();
        }
        else
        {
            Log.Info("[StateController] Should not show AD");
        }
        // The model restart leaves GodMode as it is.
        GameStateSingleton.Restart();
        levelController.Restart();
        // Runs in this same call whether or not an ad was requested, and sets STARTED after the
        // model restart has put the state back to MENU.
        PlayGame();
    }

    void CheckAchievements()
    {
        var state = State;
        var s = state.Score;
        // Level is already one up here: winning stage 4 looks up stage 5. Null means there is
        // nothing to unlock.
        var stageAchievement = GPGSIds.ForStage(state.Level);
        if (stageAchievement != null)
            GooglePlayGameScript.UnlockAchivement(stageAchievement, state.Score);
        // Exactly 1000000 is not enough; above it, the unlock is requested again on each win.
        if (s > 1000000)
            GooglePlayGameScript.UnlockAchivement(GPGSIds.achievement_youre_a_millionaire, state.Score);
    }

    /// <summary>A crash or a win counts towards the revive counter only in a stage without a revive.</summary>
    static void CountGameEnd(string logPrefix)
    {
        if (State.CurrentRevivesInLevel == 0)
            State.GameplaysSinceReviveAdWatched += 1;
        LogCounters(logPrefix);
    }

    static void LogCounters(string prefix)
    {
        var state = State;
        Log.Info(prefix + Texts.Decimal(state.GameplaysSinceStart)
            + "', 2. CurrentRevivesInLevel: '" + Texts.Decimal(state.CurrentRevivesInLevel)
            + "', 3. GameplaysSinceReviveAdWatched: '" + Texts.Decimal(state.GameplaysSinceReviveAdWatched)
            + "'.");
    }
}
