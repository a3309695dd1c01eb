/*
 * Creates the "UI" node with one canvas per screen, plus the handles through which the rest of the
 * scene reaches the widgets. BuildScreens calls one builder per canvas, and the builders lean on
 * the small Add helpers, which make a node and attach its image, button or label. Results land in
 * properties and in label lists shared between screens; Wire later passes most of them to the car,
 * the level, the GUI and the state machine, so the screens must exist before Wire runs.
 * StateMachine, Gui and Level are still null while the screens are built, which is why click
 * handlers are lambdas that read those properties when pressed.
 */
using NeonFare.Game.Flow;
using NeonFare.Game.Level;
using NeonFare.Game.Ui;
using static NeonFare.Game.Scenes.Neon;

namespace NeonFare.Game.Scenes;

/// <summary>
/// The six screens and the HUD, laid out in the 1280x720 reference the host scales to its window.
/// Widgets are drawn in the order they are made, so a panel comes before what lies on it.
/// </summary>
public sealed partial class GameScene
{
    // Dark glass for cards and the dimmed world behind a screen.
    static readonly Color4 Glass = Color4.Hex("#140a34e0");
    static readonly Color4 Dimmed = Color4.Hex("#07031699");
    static readonly Color4 Pale = Color4.Hex("#b9b0e0");

    /// <summary>Where the pedals sit: a player's mouse (and the tests' scripts) press their centres.</summary>
    public static readonly UiRect BrakeRect = new(40, 470, 200, 210);
    /// <summary>
    /// Mirrors the brake pedal: it ends at 1040 + 200 = 1240, leaving the same 40 units to the
    /// right edge that BrakeRect leaves on the left.
    /// </summary>
    public static readonly UiRect AcceleratorRect = new(1040, 470, 200, 210);

    /// <summary>
    /// Set by BuildMenu, like the two below. Wire does not pass these three on, so these properties
    /// are the handles a host or test has to them.
    /// </summary>
    public Button LeaderboardButton { get; private set; } = null!;
    public Button AchievementsButton { get; private set; } = null!;
    public Button ResetProgressButton { get; private set; } = null!;

    /// <summary>
    /// The order matters for drawing: the rater comes last so that it covers the won or crashed
    /// screen beneath it. Wire dereferences several buttons made here, so a builder that leaves one
    /// unset makes Build fail there.
    /// </summary>
    void BuildScreens()
    {
        var ui = Scene.CreateNode("UI");
        InGameCanvas = BuildHud(ui);
        MenuCanvas = BuildMenu(ui);
        PauseCanvas = BuildPause(ui);
        CrashCanvas = BuildCrashed(ui);
        WonCanvas = BuildWon(ui);
        RaterCanvas = BuildRater(ui);
    }

    SceneNode BuildHud(SceneNode ui)
    {
        var hud = Screen(ui, "InGameCanvas");

        // Top left: the stage, its time and the clients of the stage.
        AddPanel(hud, "StagePanel", new UiRect(16, 14, 300, 132), Glass);
        // The menu adds a second label to this same list, so whoever holds the list can write the
        // stage to both screens. The texts given here are starting values.
        levelLabels.Add(AddLabel(hud, "StageLabel", new UiRect(34, 24, 270, 34), "STAGE 1", 28, Cyan, TextAlign.Left));
        AddLabel(hud, "TimeCaption", new UiRect(34, 62, 120, 24), "TIME", 18, Pale, TextAlign.Left);
        timeLabels.Add(AddLabel(hud, "TimeLabel", new UiRect(110, 58, 190, 30), "0", 26, Color4.White, TextAlign.Left));
        // Markers join the list from left to right, so a list index is also a position in the row.
        for (var i = 0; i < ClientMarkers; i++)
            ClientMarkerList.Add(AddClientMarker(hud, i));

        // Top centre: the points that drain while the stage runs.
        AddPanel(hud, "PointsPanel", new UiRect(480, 12, 320, 86), Glass);
        AddLabel(hud, "PointsCaption", new UiRect(480, 18, 320, 22), "POINTS", 18, Pale);
        // "10000" matches PointsPerLevel; the won screen's points label joins the same list later.
        levelScoreLabels.Add(AddLabel(hud, "PointsLabel", new UiRect(480, 40, 320, 52), "10000", 44, Magenta));

        fpsText = AddLabel(hud, "FpsLabel", new UiRect(24, 152, 200, 20), "FPS: 0", 16, Pale, TextAlign.Left);

        // Passing StateMachine.PauseGame directly would bind to null here, because
        // BuildGameController has not run yet; the lambda defers the lookup to the press.
        PauseButton = AddButton(hud, "PauseButton", new UiRect(1184, 16, 80, 64), "II", () => StateMachine.PauseGame(), Cyan, InputKey.Escape, InputKey.GamepadStart);
        GodModeButton = AddButton(hud, "GodModeButton", new UiRect(1184, 92, 80, 40), "GOD", () => Gui.DebugGodMode(), Color4.White);
        // Without developer tools the button is hidden rather than left out, because Wire reads
        // GodModeButton.Node unconditionally.
        GodModeButton.Node.SetActive(options.DeveloperTools);

        // Wire hands this pedal to the car as breakPedal and the next one as up. Space brakes here
        // but starts the game in the menu, so the two canvases should not take input together.
        Brake = AddPedal(hud, "BrakePedal", BrakeRect, "BRAKE", "pedal_brake", Magenta, InputKey.Down, InputKey.S, InputKey.Space, InputKey.GamepadLeftTrigger);
        Accelerator = AddPedal(hud, "AcceleratorPedal", AcceleratorRect, "GAS", "pedal_up", Cyan, InputKey.Up, InputKey.W, InputKey.GamepadRightTrigger);

        // Centred at the bottom: 580 + 120 / 2 = 640, half of the 1280 width. RadialProgress must
        // sit on the same node as the image, since Wire finds it through SpeedRing.Node to give it
        // the car.
        var ring = Scene.CreateNode("SpeedRing", hud);
        SpeedRing = ring.AddComponent(new Image { Rect = new UiRect(580, 590, 120, 120), Icon = "ring", Fill = FillMethod.Radial, FillAmount = 0f, Color = Cyan });
        ring.AddComponent<RadialProgress>();
        return hud;
    }

    SceneNode BuildMenu(SceneNode ui)
    {
        var menu = Screen(ui, "MenuCanvas");
        AddLabel(menu, "Title", new UiRect(0, 84, 1280, 100), "NEON FARE", 88, Magenta);
        AddLabel(menu, "Tagline", new UiRect(0, 196, 1280, 26), "DRIVE THE NIGHT. DELIVER THE FARE.", 20, Pale);
        AddPanel(menu, "StagePanel", new UiRect(440, 236, 400, 104), Glass);
        levelLabels.Add(AddLabel(menu, "StageLabel", new UiRect(440, 248, 400, 46), "STAGE 1", 40, Cyan));
        totalScoreLabels.Add(AddLabel(menu, "TotalScoreLabel", new UiRect(440, 296, 400, 32), "TOTAL SCORE 0", 24, Color4.White));
        PlayButton = AddButton(menu, "PlayButton", new UiRect(490, 364, 300, 90), "PLAY", () => StateMachine.StartLoadingMode(), Cyan, InputKey.Enter, InputKey.Space, InputKey.GamepadA);
        // This pair spans the width of the play button: 145 + a gap of 10 + 145 = 300.
        LeaderboardButton = AddButton(menu, "LeaderboardButton", new UiRect(490, 472, 145, 60), "RANKS", () => Gui.ShowLeaderboardUI(), Magenta);
        AchievementsButton = AddButton(menu, "AchievementsButton", new UiRect(645, 472, 145, 60), "TROPHIES", () => Gui.ShowAchievementsUI(), Magenta);

        // The settings panel hangs under its button; the sound switch's node carries the panel's
        // "Open" and "Close" animation, which the host plays (the panel rests closed until opened).
        SettingsButton = AddButton(menu, "SettingsButton", new UiRect(1110, 16, 154, 56), "SETTINGS", () => Gui.SettingsClicked(), Magenta);
        var panelRect = new UiRect(1110, 82, 154, 92);
        var soundRect = new UiRect(1124, 96, 126, 64);
        // Made by hand instead of through AddButton, because the node also needs an Animator and a
        // panel drawn beneath the control. The panel and the muted icon are its children, and Wire
        // passes this node to Gui as soundButton.
        var sound = Scene.CreateNode("SoundButton", menu);
        sound.AddComponent<Animator>();
        Scene.CreateNode("Panel", sound).AddComponent(new Image { Rect = panelRect, Icon = "panel", Color = Glass });
        // Comes after the panel so it is drawn on top, inset by 14 units on each side (1124 -
        // 1110, 96 - 82).
        SoundButton = AddControl(sound, soundRect, "SOUND", () => Gui.ChangeSoundMuted(), Cyan);
        // Made after the control so that it lies over the button's upper right corner; it starts
        // hidden.
        var muted = Scene.CreateNode("DisabledIcon", sound);
        muted.AddComponent(new Image { Rect = new UiRect(1218, 100, 28, 28), Icon = "icon_muted", Color = Orange });
        muted.SetActive(false);
        // Esc closes an open panel; on a closed one it does nothing.
        Scene.CreateNode("CloseSettings", menu).AddComponent(new Button
        {
            OnClick = () =>
            {
                // SettingsClicked also serves the SETTINGS button, which opens the panel, so
                // without this test Esc would open a closed one.
                if (Gui.SettingsOpen)
                    Gui.SettingsClicked();
            },
            Hotkeys = [InputKey.Escape],
        });

        ResetProgressButton = AddButton(menu, "ResetProgressButton", new UiRect(1104, 664, 160, 40), "RESET", () => Level.CleanPrefsStore(), Orange);
        ResetProgressButton.Node.SetActive(options.DeveloperTools);

        PrivacyPolicyButton = AddButton(menu, "PrivacyPolicyButton", new UiRect(16, 664, 240, 40), "PRIVACY POLICY", () => Gui.ShowPrivacyPolicy(), Pale);
        // Starts hidden whatever the options say, yet must be created, because Wire passes its
        // node to Gui.
        PrivacyPolicyButton.Node.SetActive(false);
        return menu;
    }

    SceneNode BuildPause(SceneNode ui)
    {
        var pause = Screen(ui, "PauseCanvas");
        AddDimmedCard(pause, new UiRect(420, 170, 440, 360));
        AddLabel(pause, "Title", new UiRect(420, 196, 440, 80), "PAUSED", 64, Cyan);
        // Escape and gamepad Start are also the HUD's pause keys, so the same key pauses and
        // continues.
        ContinueButton = AddButton(pause, "ContinueButton", new UiRect(490, 300, 300, 90), "CONTINUE", () => StateMachine.ContinueGame(), Cyan, InputKey.Escape, InputKey.Enter, InputKey.GamepadStart);
        PauseMenuButton = AddButton(pause, "MenuButton", new UiRect(490, 410, 300, 70), "MENU", () => StateMachine.GoToMenu(), Magenta);
        return pause;
    }

    SceneNode BuildCrashed(SceneNode ui)
    {
        var crashed = Screen(ui, "CrashCanvas");
        AddDimmedCard(crashed, new UiRect(420, 150, 440, 400));
        AddLabel(crashed, "Title", new UiRect(420, 176, 440, 84), "CRASHED", 68, Orange);
        AddLabel(crashed, "Hint", new UiRect(420, 258, 440, 26), "WATCH A SHORT BREAK TO DRIVE ON", 18, Pale);
        // The "10" matches ReviveTime. Wire fetches this node's Label as crashedReviveButtonText,
        // so the caption must stay on the button's own node.
        ReviveButton = AddButton(crashed, "ReviveButton", new UiRect(490, 300, 300, 110), "REVIVE\n10", () => Level.PlayerRevive(), Cyan, InputKey.Enter, InputKey.GamepadA);
        CrashedMenuButton = AddButton(crashed, "MenuButton", new UiRect(490, 430, 300, 80), "MENU", () => StateMachine.GoToMenu(), Magenta, InputKey.Escape);
        return crashed;
    }

    SceneNode BuildWon(SceneNode ui)
    {
        var won = Screen(ui, "WonCanvas");
        AddDimmedCard(won, new UiRect(390, 140, 500, 420));
        AddLabel(won, "Title", new UiRect(390, 166, 500, 80), "STAGE CLEARED", 48, Cyan);
        AddLabel(won, "PointsCaption", new UiRect(390, 246, 500, 24), "POINTS BANKED", 18, Pale);
        // The points as they stood at the finish: the label keeps its last value of the stage.
        levelScoreLabels.Add(AddLabel(won, "PointsLabel", new UiRect(390, 270, 500, 52), "0", 44, Magenta));
        NextStageButton = AddButton(won, "NextStageButton", new UiRect(490, 340, 300, 90), "NEXT STAGE", () => StateMachine.LoadNextLevel(), Cyan, InputKey.Enter, InputKey.GamepadA);
        WonMenuButton = AddButton(won, "MenuButton", new UiRect(490, 450, 300, 70), "MENU", () => StateMachine.GoToMenu(), Magenta, InputKey.Escape);
        return won;
    }

    SceneNode BuildRater(SceneNode ui)
    {
        var rater = Screen(ui, "RaterCanvas");
        // Over the won or crashed screen: it dims that screen once more and takes every press.
        AddPanel(rater, "Backdrop", new UiRect(0, 0, UiWidget.ReferenceWidth, UiWidget.ReferenceHeight), Dimmed);
        AddPanel(rater, "Card", new UiRect(380, 130, 520, 460), Glass);
        AddLabel(rater, "Question", new UiRect(380, 156, 520, 100), "ENJOYING NEON FARE?", 40, Magenta);
        AddLabel(rater, "Ask", new UiRect(380, 236, 520, 60), "A RATING IN THE STORE\nKEEPS THE NEON BURNING", 22, Pale);
        RateNowButton = AddButton(rater, "RateNowButton", new UiRect(490, 316, 300, 76), "RATE NOW", () => Rater.GoToStorePressed(), Cyan, InputKey.Enter);
        RateLaterButton = AddButton(rater, "LaterButton", new UiRect(490, 408, 300, 62), "LATER", () => Rater.LaterPressed(), Magenta, InputKey.Escape);
        // Has no hotkey, unlike the two buttons above: Escape means "later", and refusing takes a
        // deliberate press.
        NoThanksButton = AddButton(rater, "NoThanksButton", new UiRect(490, 486, 300, 62), "NO THANKS", () => Rater.NoThanksPressed(), Pale);
        return rater;
    }

    // ---- Widgets ----

    /// <summary>A screen starts hidden; the state machine shows the menu on load.</summary>
    SceneNode Screen(SceneNode ui, string name)
    {
        var screen = Scene.CreateNode(name, ui);
        screen.SetActive(false);
        return screen;
    }

    void AddPanel(SceneNode parent, string name, UiRect rect, Color4 color) =>
        Scene.CreateNode(name, parent).AddComponent(new Image { Rect = rect, Icon = "panel", Color = color });

    /// <summary>The world dimmed behind a glowing card.</summary>
    void AddDimmedCard(SceneNode screen, UiRect card)
    {
        // The backdrop spans the whole reference area and must precede the card, or it would dim
        // the card as well.
        AddPanel(screen, "Backdrop", new UiRect(0, 0, UiWidget.ReferenceWidth, UiWidget.ReferenceHeight), Dimmed);
        AddPanel(screen, "Card", card, Glass);
    }

    Label AddLabel(SceneNode parent, string name, UiRect rect, string text, float size, Color4 color, TextAlign align = TextAlign.Center) =>
        Scene.CreateNode(name, parent).AddComponent(new Label { Rect = rect, Text = text, FontSize = size, Color = color, Align = align });

    /// <summary>A control with its frame and caption on one node; a click runs <paramref name="onClick"/>.</summary>
    Button AddButton(SceneNode parent, string name, UiRect rect, string caption, Action? onClick, Color4 color, params InputKey[] hotkeys) =>
        AddControl(Scene.CreateNode(name, parent), rect, caption, onClick, color, hotkeys);

    /// <summary>
    /// Takes a ready node, so the sound switch can bring one that already carries an animator and a
    /// panel. The colour tints the frame; the caption keeps the label's default colour.
    /// </summary>
    static Button AddControl(SceneNode node, UiRect rect, string caption, Action? onClick, Color4 color, params InputKey[] hotkeys)
    {
        node.AddComponent(new Image { Rect = rect, Icon = "button", Color = color });
        var button = node.AddComponent(new Button { Rect = rect, OnClick = onClick, Hotkeys = hotkeys });
        // The caption takes 40% of the height, capped at 32: a 40-unit button gets 16, while a
        // 90-unit one would get 36 and is held at 32.
        node.AddComponent(new Label { Rect = rect, Text = caption, FontSize = MathF.Min(32f, rect.Height * 0.4f) });
        return button;
    }

    /// <summary>A pedal: held while the pointer or one of its keys is down.</summary>
    MyButton AddPedal(SceneNode hud, string name, UiRect rect, string caption, string icon, Color4 color, params InputKey[] hotkeys)
    {
        // There is no click action, since a pedal is read as held through the MyButton added
        // below. AddControl gives it the plain "button" frame, which the next line swaps for the
        // pedal's icon.
        var button = AddButton(hud, name, rect, caption, null, color, hotkeys);
        button.Node.RequireComponent<Image>().Icon = icon;
        return button.Node.AddComponent<MyButton>();
    }

    /// <summary>A client's marker in the stage panel's row: the level shows as many as it has clients.</summary>
    ClientController AddClientMarker(SceneNode hud, int index)
    {
        var marker = Scene.CreateNode("Client" + Texts.Decimal(index), hud);
        // Steps of 36 leave a gap of 4 between icons. Marker 0 covers 30 to 62 and marker 7 covers
        // 282 to 314, just inside the stage panel's right edge at 316; a ninth would start at 318,
        // outside it, so raising ClientMarkers means changing this layout too.
        var rect = new UiRect(30 + index * 36, 98, 32, 32);
        Image Icon(string name, string icon, Color4 color) =>
            Scene.CreateNode(name, marker).AddComponent(new Image { Rect = rect, Icon = icon, Color = color });
        // The three state icons share one rectangle, so they overlap whenever more than one is
        // active. The initializer creates them before the controller is attached to the marker, so
        // its fields are already set by then.
        return marker.AddComponent(new ClientController
        {
            waiting = Icon("Waiting", "icon_client_waiting", Pale),
            pickedUp = Icon("PickedUp", "icon_client_picked_up", Cyan),
            finshed = Icon("Finished", "icon_client_delivered", Magenta),
        });
    }
}
