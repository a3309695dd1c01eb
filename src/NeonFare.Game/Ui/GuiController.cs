using NeonFare.Game.Flow;
using NeonFare.Game.Services;

namespace NeonFare.Game.Ui;

/// <summary>
/// The six screens and the HUD: switches screens for the state machine and the rating prompt,
/// refreshes the labels of the current state, counts the frame rate, offers the revive while its
/// window lasts, and handles the settings, god-mode and service buttons.
/// </summary>
public sealed class GuiController : Component
{
    public SceneNode InGameCanvas = null!;
    public SceneNode MenuCanvas = null!;
    public SceneNode PauseCanvas = null!;
    public SceneNode CrashCanvas = null!;
    public SceneNode WonCanvas = null!;
    public SceneNode RaterCanvas = null!;
    public Label fpsText = null!;
    int frameCount;
    int fpsSum;
    bool settingsOpen;
    public SceneNode crashedReviveButton = null!;
    public Label crashedReviveButtonText = null!;
    public SceneNode backToMenuButtonInCrashed = null!;
    public SceneNode soundButton = null!;
    public SceneNode godModeButton = null!;
    public SceneNode privacyPolicy = null!;
    LevelController levelController = null!;
    public List<Label> levelScoreLabels = [];
    public List<Label> totalScoreLabels = [];
    public List<Label> timeLabels = [];
    public List<Label> levelLabels = [];

    static StateModel State => GameStateSingleton.Instance;

    // The labels change every frame of play; their texts are made once per value. The points and the
    // seconds of a stage stay below 32768: those texts are all made at start, so play allocates none.
    readonly NumberTexts numbers = new("", 32768, madeAtOnce: true);
    readonly NumberTexts stages = new("STAGE ", 1024);
    readonly NumberTexts totalScores = new("TOTAL SCORE ", 0);
    readonly NumberTexts fps = new("FPS: ", 1024);
    readonly NumberTexts revives = new("REVIVE\n", 64);

    public override void Awake()
    {
        levelController = Node.RequireComponent<LevelController>();
        ApplySoundMuted(State.SoundMuted);
        if (State.FirstSession)
            privacyPolicy.SetActive(true);
    }

    // ---- Screens ----

    public void ShowMenu()
    {
        ResetCanvases();
        MenuCanvas.SetActive(true);
    }

    public void ShowPause()
    {
        ResetCanvases();
        PauseCanvas.SetActive(true);
    }

    public void ShowGame()
    {
        if (State.FirstSession)
            privacyPolicy.SetActive(false);
        ResetCanvases();
        InGameCanvas.SetActive(true);
        TintGodModeButton();
    }

    public void ShowCrashedScreen()
    {
        ResetCanvases();
        CrashCanvas.SetActive(true);
    }

    public void ShowWonScreen()
    {
        ResetCanvases();
        WonCanvas.SetActive(true);
    }

    /// <summary>The won (or crashed) screen with the rating prompt on top.</summary>
    public void ShowRater(bool won)
    {
        ResetCanvases();
        if (won)
            ShowWonScreen();
        else
            ShowCrashedScreen();
        RaterCanvas.SetActive(true);
    }

    public void HideRater() => RaterCanvas.SetActive(false);

    /// <summary>No screen at all, while the camera travels.</summary>
    public void HideMenuCanvas() => ResetCanvases();

    void ResetCanvases()
    {
        InGameCanvas.SetActive(false);
        PauseCanvas.SetActive(false);
        MenuCanvas.SetActive(false);
        CrashCanvas.SetActive(false);
        WonCanvas.SetActive(false);
        RaterCanvas.SetActive(false);
    }

    // ---- Every frame and fixed step ----

    public override void Update()
    {
        CountFrame();
        var state = State;
        switch (state.State)
        {
            case GameState.MENU:
                SetTexts(levelLabels, stages.For(state.Level));
                SetTexts(totalScoreLabels, totalScores.For(state.Score));
                break;
            case GameState.STARTED:
                SetTexts(levelScoreLabels, numbers.For(Texts.Whole(levelController.sumOfPoints)));
                SetTexts(levelLabels, stages.For(state.Level));
                SetTexts(timeLabels, numbers.For(Texts.Whole(levelController.levelTime)));
                break;
            case GameState.CRASHED:
                UpdateReviveButton(state);
                break;
        }
    }

    public override void FixedUpdate()
    {
        var state = State;
        if (state.State != GameState.CRASHED)
            return;
        state.ReviveUntil = state.ReviveUntil > 0f ? state.ReviveUntil - GameTime.DeltaTime : 0f;
    }

    void CountFrame()
    {
        var dt = GameTime.UnscaledDeltaTime;
        // A frame of no real duration has no rate to add.
        fpsSum += dt > 0f ? (int)MathF.Min(1f / dt, 100000f) : 0;
        frameCount++;
        if (frameCount < 10)
            return;
        fpsText.Text = fps.For(fpsSum / 10);
        frameCount = 0;
        fpsSum = 0;
    }

    void UpdateReviveButton(StateModel state)
    {
        var f = (int)MathF.Floor(state.ReviveUntil);
        var offered = f > 0 && state.CurrentRevivesInLevel < state.MaxRevivesInLevel;
        if (offered)
            crashedReviveButtonText.Text = revives.For(f);
        if (crashedReviveButton.ActiveSelf != offered)
            crashedReviveButton.SetActive(offered);
        if (backToMenuButtonInCrashed.ActiveSelf == offered)
            backToMenuButtonInCrashed.SetActive(!offered);
    }

    static void SetTexts(List<Label> labels, string text)
    {
        for (var i = 0; i < labels.Count; i++)
            labels[i].Text = text;
    }

    // ---- Buttons ----

    /// <summary>Whether the settings panel is open (Esc closes it).</summary>
    public bool SettingsOpen => settingsOpen;

    public void SettingsClicked()
    {
        soundButton.RequireComponent<Animator>().SetTrigger(settingsOpen ? "Close" : "Open");
        settingsOpen = !settingsOpen;
    }

    public void ChangeSoundMuted()
    {
        if (!settingsOpen)
            return;
        var state = State;
        state.SoundMuted = !state.SoundMuted;
        ApplySoundMuted(state.SoundMuted);
    }

    /// <summary>Pauses all sound as the setting says, shows the muted icon with it, and logs it.</summary>
    void ApplySoundMuted(bool muted)
    {
        Log.Info("[GuiController] SoundMuted: " + muted);
        Audio.Paused = muted;
        soundButton.Find("DisabledIcon")!.SetActive(Audio.Paused);
    }

    public void DebugGodMode()
    {
        State.GodMode = !State.GodMode;
        TintGodModeButton();
    }

    void TintGodModeButton() =>
        godModeButton.RequireComponent<Image>().Color = State.GodMode ? Color4.Green : Color4.White;

    public void ShowLeaderboardUI() => GooglePlayGameScript.ShowLeaderboardUI();

    public void ShowAchievementsUI() => GooglePlayGameScript.ShowAchievementsUI();

    public void ShowPrivacyPolicy() => Links.Open(GameSettings.Current.Get("privacy_policy_url"));
}
