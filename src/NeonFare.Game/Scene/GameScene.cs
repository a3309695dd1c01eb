using NeonFare.Game.Flow;
using NeonFare.Game.Level;
using NeonFare.Game.Services;
using NeonFare.Game.Ui;
using NeonFare.Game.Vehicle;

namespace NeonFare.Game.Scenes;

/// <summary>What the host or a test asks of the scene it builds.</summary>
public sealed class GameSceneOptions
{
    /// <summary>Builds the levels from the level files (tests that bring their own levels turn it off).</summary>
    public bool BuildLevels { get; init; } = true;

    /// <summary>The advertising service; none means the local intermission cards (<see cref="LocalServices"/>).</summary>
    public IAdService? Ads { get; init; }

    /// <summary>The online game service; none means the local profile in the data folder (<see cref="LocalServices"/>).</summary>
    public IGameServicesBackend? GameServices { get; init; }
}

/// <summary>
/// The game's one scene, built in code: the cast in the order their creation steps must run, every
/// tuning value, the six screens and the HUD, and the wiring between them. Read it top to bottom.
/// <see cref="Build"/> returns it unloaded; <c>Scene.Load()</c> starts the game in the menu.
/// </summary>
public sealed class GameScene
{
    // ---- Tuning values ----

    // The car: world units per second (a road tile is one unit across).
    public const float MaxSpeed = 4.5f;
    public const float IdleSpeed = 2f;
    public const float ClientSpeed = 1.5f;
    public const float TrailTime = 0.5f;

    /// <summary>Every level starts here, heading +z, so the camera's glide ends right above the car.</summary>
    public static readonly Vec3 CarStart = new(-9.5f, 0.51f, 0f);

    // The camera: the menu pose looks down on the start at an angle; play looks straight down.
    public static readonly Vec3 MenuCameraPosition = new(-9.5f, 20f, -6f);
    public static readonly Vec3 MenuCameraRotation = new(60f, 0f, 0f);
    public static readonly Vec3 GameStartRotation = new(90f, 0f, 0f);
    public const float GameStartLerpTime = 6f;
    public const float CameraMinSpeedDistance = 5f;
    public const float CameraMaxSpeedOffset = 10f;
    public const float DistanceSmoothSpeed = 0.05f;
    public const float ShiftingIntensity = 1f;
    public const float SkyboxRotationSpeed = 1f;

    // A stage's points and its revive window.
    public const int PointsPerLevel = 10000;
    public const int PointDecreasePerSecond = 200;
    public const int PointsPerFinishedJob = 2500;
    public const float ReviveTime = 10f;

    /// <summary>Client markers of the HUD: at least as many as the most clients any stage has.</summary>
    public const int ClientMarkers = 8;

    static readonly Color4 Magenta = Color4.Hex("#ff2bd6");
    static readonly Color4 Cyan = Color4.Hex("#21f6ff");
    static readonly Color4 Orange = Color4.Hex("#ff9b21");
    static readonly Color4 Night = Color4.Hex("#120a2ecc");

    readonly GameSceneOptions options;

    GameScene(GameSceneOptions options)
    {
        this.options = options;
        Scene = new Scene();
    }

    // ---- The cast, for the host and the tests ----

    public Scene Scene { get; }
    public SceneNode LevelsContainer { get; private set; } = null!;
    public SceneNode LevelBuilder { get; private set; } = null!;
    public SceneNode SoundManager { get; private set; } = null!;
    public SceneNode CarNode { get; private set; } = null!;
    public CarController Car { get; private set; } = null!;
    public CameraController Camera { get; private set; } = null!;
    public AdmobManager Ads { get; private set; } = null!;
    public GlobalSettingsController Settings { get; private set; } = null!;
    public GooglePlayGameScript GameServices { get; private set; } = null!;
    public RaterController Rater { get; private set; } = null!;
    public LevelController Level { get; private set; } = null!;
    public GuiController Gui { get; private set; } = null!;
    public StateController StateMachine { get; private set; } = null!;

    public SceneNode InGameCanvas { get; private set; } = null!;
    public SceneNode MenuCanvas { get; private set; } = null!;
    public SceneNode PauseCanvas { get; private set; } = null!;
    public SceneNode CrashCanvas { get; private set; } = null!;
    public SceneNode WonCanvas { get; private set; } = null!;
    public SceneNode RaterCanvas { get; private set; } = null!;

    public Button PlayButton { get; private set; } = null!;
    public Button PauseButton { get; private set; } = null!;
    public Button ContinueButton { get; private set; } = null!;
    public Button PauseMenuButton { get; private set; } = null!;
    public Button ReviveButton { get; private set; } = null!;
    public Button CrashedMenuButton { get; private set; } = null!;
    public Button NextStageButton { get; private set; } = null!;
    public Button WonMenuButton { get; private set; } = null!;
    public Button RateNowButton { get; private set; } = null!;
    public Button RateLaterButton { get; private set; } = null!;
    public Button NoThanksButton { get; private set; } = null!;
    public Button SettingsButton { get; private set; } = null!;
    public Button SoundButton { get; private set; } = null!;
    public Button GodModeButton { get; private set; } = null!;
    public Button PrivacyPolicyButton { get; private set; } = null!;
    public MyButton Accelerator { get; private set; } = null!;
    public MyButton Brake { get; private set; } = null!;
    public Image SpeedRing { get; private set; } = null!;
    public List<ClientController> ClientMarkerList { get; } = [];

    readonly List<Label> levelScoreLabels = [];
    readonly List<Label> totalScoreLabels = [];
    readonly List<Label> timeLabels = [];
    readonly List<Label> levelLabels = [];
    Label fpsText = null!;

    /// <summary>Builds the whole scene, unloaded. The services given in the options are installed with it.</summary>
    public static GameScene Build(GameSceneOptions? options = null)
    {
        var game = new GameScene(options ?? new GameSceneOptions());
        GooglePlayGameScript.Backend = game.options.GameServices ?? LocalServices.CreateGameServices();

        // Creation order is the order of the creation steps on load (see each step's comment).
        game.BuildGameState();
        game.BuildLevels();
        game.BuildCar();
        game.BuildPortalSounds();
        game.BuildServices();
        game.BuildScreens();
        game.BuildGameController();
        game.Wire();
        return game;
    }

    // ---- 1. The shared state: first, so every later creation step finds the model ----

    void BuildGameState() =>
        Scene.CreateNode("GameState").AddComponent(GameStateSingleton.Create());

    // ---- 2. Levels: built before the level registry reads them ----

    void BuildLevels()
    {
        LevelsContainer = Scene.CreateNode("Levels");
        LevelBuilder = Scene.CreateNode("LevelBuilder");
        if (options.BuildLevels)
            AddLevelContent(LevelBuilder, LevelsContainer);
    }

    /// <summary>
    /// The level builder: on load it turns every level file into an inactive level object under
    /// <paramref name="levelsContainer"/>, from the road-piece, lane and vehicle templates.
    /// </summary>
    static void AddLevelContent(SceneNode builder, SceneNode levelsContainer) =>
        RoadTemplates.AddLevelBuilder(builder, levelsContainer);

    // ---- 3. The car, with its trail, picture and the camera that rides on it ----

    void BuildCar()
    {
        CarNode = Scene.CreateNode("Car");
        CarNode.Tag = "Player";
        CarNode.Position = CarStart;
        CarNode.AddComponent(new TriggerVolume { HalfExtents = new Vec3(0.15f, 0.25f, 0.25f) });
        Scene.CreateNode("Trail", CarNode).AddComponent(new Trail { Time = TrailTime, Color = Cyan, Width = 0.08f });
        Scene.CreateNode("Sprite", CarNode).AddComponent(new Sprite { Image = "car", Size = new Vec2(0.3f, 0.5f), Color = Color4.Clear });
        Car = CarNode.AddComponent(new CarController { maxSpeed = MaxSpeed, idleSpeed = IdleSpeed, clientSpeed = ClientSpeed });
        Car.explosion = CarNode.AddComponent(new ParticleEffect { Color = Orange, Count = 32 });
        Car.explosionSound = CarNode.AddComponent(new SoundSource { Clip = "explosion", Duration = 1.2f });
        Car.carDoorSound = CarNode.AddComponent(new SoundSource { Clip = "car_door", Duration = 0.4f });
        Car.levelWinSound = CarNode.AddComponent(new SoundSource { Clip = "level_win", Duration = 1.5f });

        var cameraNode = Scene.CreateNode("Camera", CarNode);
        cameraNode.Position = MenuCameraPosition;
        cameraNode.Rotation = Geom.Euler(MenuCameraRotation);
        cameraNode.AddComponent<Camera>();
        cameraNode.AddComponent<SkyBackground>();
        var bleeding = cameraNode.AddComponent<BleedingEffect>();
        Camera = cameraNode.AddComponent(new CameraController
        {
            distanceSmoothSpeed = DistanceSmoothSpeed,
            cameraMaxSpeedOffset = CameraMaxSpeedOffset,
            cameraMinSpeedDistance = CameraMinSpeedDistance,
            gameStartRotation = GameStartRotation,
            gameStartLerpTime = GameStartLerpTime,
            bleedingColorsEffect = bleeding,
            shiftingIntensity = ShiftingIntensity,
            skyboxRotationSpeed = SkyboxRotationSpeed,
        });
    }

    // ---- 4. The portal sounds and their one owner, which the portals' trigger zones find ----

    void BuildPortalSounds()
    {
        SoundManager = Scene.CreateNode("SoundManager");
        SoundManager.AddComponent(new GlobalSoundManager
        {
            portalStart = Scene.CreateNode("PortalStart", SoundManager).AddComponent(new SoundSource { Clip = "portal_start", Duration = 1.5f }),
            portalEnd = Scene.CreateNode("PortalEnd", SoundManager).AddComponent(new SoundSource { Clip = "portal_end", Duration = 1.5f }),
        });
    }

    // ---- 5. Services: the advertising manager before the configuration loader, which asks it for the entry check ----

    void BuildServices()
    {
        Ads = Scene.CreateNode("AdManager").AddComponent(new AdmobManager { adService = options.Ads ?? LocalServices.CreateAds() });
        Settings = Scene.CreateNode("Settings").AddComponent<GlobalSettingsController>();
        GameServices = Scene.CreateNode("GameServices").AddComponent<GooglePlayGameScript>();
        Rater = Scene.CreateNode("Rater").AddComponent<RaterController>();
    }

    // ---- 6. The screens (1280x720 reference), drawn in this order ----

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
        levelLabels.Add(AddLabel(hud, "StageLabel", new UiRect(24, 20, 320, 40), "STAGE 1", 30, Cyan, TextAlign.Left));
        timeLabels.Add(AddLabel(hud, "TimeLabel", new UiRect(24, 62, 320, 32), "0", 24, Color4.White, TextAlign.Left));
        fpsText = AddLabel(hud, "FpsLabel", new UiRect(24, 100, 200, 22), "FPS: 0", 16, Color4.White, TextAlign.Left);
        levelScoreLabels.Add(AddLabel(hud, "PointsLabel", new UiRect(440, 16, 400, 56), "10000", 44, Magenta));

        for (var i = 0; i < ClientMarkers; i++)
            ClientMarkerList.Add(AddClientMarker(hud, i));

        PauseButton = AddButton(hud, "PauseButton", new UiRect(1180, 20, 80, 60), "II", () => StateMachine.PauseGame(), InputKey.Escape, InputKey.GamepadStart);
        GodModeButton = AddButton(hud, "GodModeButton", new UiRect(1180, 96, 80, 40), "GOD", () => Gui.DebugGodMode());

        Brake = AddPedal(hud, "BrakePedal", new UiRect(40, 480, 200, 200), "BRAKE", InputKey.Down, InputKey.S, InputKey.Space, InputKey.GamepadLeftTrigger);
        Accelerator = AddPedal(hud, "AcceleratorPedal", new UiRect(1040, 480, 200, 200), "GAS", InputKey.Up, InputKey.W, InputKey.GamepadRightTrigger);

        var ring = Scene.CreateNode("SpeedRing", hud);
        SpeedRing = ring.AddComponent(new Image { Rect = new UiRect(580, 580, 120, 120), Icon = "ring", Fill = FillMethod.Radial, FillAmount = 0f, Color = Cyan });
        ring.AddComponent<RadialProgress>();
        return hud;
    }

    SceneNode BuildMenu(SceneNode ui)
    {
        var menu = Screen(ui, "MenuCanvas");
        AddLabel(menu, "Title", new UiRect(0, 90, 1280, 100), "NEON FARE", 80, Magenta);
        levelLabels.Add(AddLabel(menu, "StageLabel", new UiRect(0, 220, 1280, 50), "STAGE 1", 40, Cyan));
        totalScoreLabels.Add(AddLabel(menu, "TotalScoreLabel", new UiRect(0, 280, 1280, 40), "TOTAL SCORE 0", 28, Color4.White));
        PlayButton = AddButton(menu, "PlayButton", new UiRect(490, 360, 300, 90), "PLAY", () => StateMachine.StartLoadingMode(), InputKey.Enter, InputKey.Space, InputKey.GamepadA);
        AddButton(menu, "LeaderboardButton", new UiRect(490, 470, 145, 60), "RANKS", () => Gui.ShowLeaderboardUI());
        AddButton(menu, "AchievementsButton", new UiRect(645, 470, 145, 60), "TROPHIES", () => Gui.ShowAchievementsUI());

        // The settings panel: the sound button carries the panel's open and close animation.
        SettingsButton = AddButton(menu, "SettingsButton", new UiRect(1180, 20, 80, 60), "SET", () => Gui.SettingsClicked());
        SoundButton = AddButton(menu, "SoundButton", new UiRect(1180, 90, 80, 60), "SOUND", () => Gui.ChangeSoundMuted());
        SoundButton.Node.AddComponent<Animator>();
        var muted = Scene.CreateNode("DisabledIcon", SoundButton.Node);
        muted.AddComponent(new Image { Rect = SoundButton.Rect, Icon = "icon_muted", Color = Magenta });
        muted.SetActive(false);
        AddButton(menu, "ResetProgressButton", new UiRect(1100, 160, 160, 40), "RESET", () => Level.CleanPrefsStore());

        PrivacyPolicyButton = AddButton(menu, "PrivacyPolicyButton", new UiRect(24, 660, 260, 40), "PRIVACY POLICY", () => Gui.ShowPrivacyPolicy());
        PrivacyPolicyButton.Node.SetActive(false);
        return menu;
    }

    SceneNode BuildPause(SceneNode ui)
    {
        var pause = Screen(ui, "PauseCanvas");
        AddPanel(pause, new UiRect(0, 0, 1280, 720));
        AddLabel(pause, "Title", new UiRect(0, 200, 1280, 80), "PAUSED", 64, Cyan);
        ContinueButton = AddButton(pause, "ContinueButton", new UiRect(490, 330, 300, 80), "CONTINUE", () => StateMachine.ContinueGame(), InputKey.Escape, InputKey.Enter, InputKey.GamepadStart);
        PauseMenuButton = AddButton(pause, "MenuButton", new UiRect(490, 430, 300, 70), "MENU", () => StateMachine.GoToMenu());
        return pause;
    }

    SceneNode BuildCrashed(SceneNode ui)
    {
        var crashed = Screen(ui, "CrashCanvas");
        AddPanel(crashed, new UiRect(0, 0, 1280, 720));
        AddLabel(crashed, "Title", new UiRect(0, 180, 1280, 90), "CRASHED", 72, Orange);
        ReviveButton = AddButton(crashed, "ReviveButton", new UiRect(490, 320, 300, 100), "REVIVE\n10", () => Level.PlayerRevive(), InputKey.Enter, InputKey.GamepadA);
        CrashedMenuButton = AddButton(crashed, "MenuButton", new UiRect(490, 440, 300, 80), "MENU", () => StateMachine.GoToMenu(), InputKey.Escape);
        return crashed;
    }

    SceneNode BuildWon(SceneNode ui)
    {
        var won = Screen(ui, "WonCanvas");
        AddPanel(won, new UiRect(0, 0, 1280, 720));
        AddLabel(won, "Title", new UiRect(0, 180, 1280, 90), "STAGE CLEARED", 64, Cyan);
        totalScoreLabels.Add(AddLabel(won, "TotalScoreLabel", new UiRect(0, 270, 1280, 40), "", 28, Color4.White));
        NextStageButton = AddButton(won, "NextStageButton", new UiRect(490, 330, 300, 90), "NEXT STAGE", () => StateMachine.LoadNextLevel(), InputKey.Enter, InputKey.GamepadA);
        WonMenuButton = AddButton(won, "MenuButton", new UiRect(490, 440, 300, 70), "MENU", () => StateMachine.GoToMenu(), InputKey.Escape);
        return won;
    }

    SceneNode BuildRater(SceneNode ui)
    {
        var rater = Screen(ui, "RaterCanvas");
        AddPanel(rater, new UiRect(340, 170, 600, 380));
        AddLabel(rater, "Question", new UiRect(340, 200, 600, 100), "ENJOYING NEON FARE?\nRATE IT IN THE STORE", 30, Magenta);
        RateNowButton = AddButton(rater, "RateNowButton", new UiRect(490, 320, 300, 60), "RATE NOW", () => Rater.GoToStorePressed(), InputKey.Enter);
        RateLaterButton = AddButton(rater, "LaterButton", new UiRect(490, 395, 300, 55), "LATER", () => Rater.LaterPressed(), InputKey.Escape);
        NoThanksButton = AddButton(rater, "NoThanksButton", new UiRect(490, 465, 300, 55), "NO THANKS", () => Rater.NoThanksPressed());
        return rater;
    }

    // ---- 7. Level play, screens and the state machine share one node, the state machine last ----

    void BuildGameController()
    {
        var node = Scene.CreateNode("GameController");
        Level = node.AddComponent(new LevelController
        {
            pointsPerLevel = PointsPerLevel,
            pointDecreasePerSecond = PointDecreasePerSecond,
            pointsPerFinishedJob = PointsPerFinishedJob,
            reviveTime = ReviveTime,
        });
        Gui = node.AddComponent<GuiController>();
        StateMachine = node.AddComponent<StateController>();
    }

    // ---- 8. The references the scene sets ----

    void Wire()
    {
        Car.up = Accelerator;
        Car.breakPedal = Brake;
        Car.settings = Settings;
        Car.levelController = Level;
        Car.stateController = StateMachine;

        Camera.player = Car;
        Camera.stateController = StateMachine;

        Ads.levelController = Level;
        Ads.settingsController = Settings;
        Settings.player = Car;
        Settings.adManager = Ads;
        Rater.settingsController = Settings;
        Rater.guiController = Gui;

        Level.admobManager = Ads;
        Level.carController = Car;
        Level.clients = ClientMarkerList;
        Level.levelsContainer = LevelsContainer;

        Gui.InGameCanvas = InGameCanvas;
        Gui.MenuCanvas = MenuCanvas;
        Gui.PauseCanvas = PauseCanvas;
        Gui.CrashCanvas = CrashCanvas;
        Gui.WonCanvas = WonCanvas;
        Gui.RaterCanvas = RaterCanvas;
        Gui.fpsText = fpsText;
        Gui.crashedReviveButton = ReviveButton.Node;
        Gui.crashedReviveButtonText = ReviveButton.Node.RequireComponent<Label>();
        Gui.backToMenuButtonInCrashed = CrashedMenuButton.Node;
        Gui.soundButton = SoundButton.Node;
        Gui.godModeButton = GodModeButton.Node;
        Gui.privacyPolicy = PrivacyPolicyButton.Node;
        Gui.levelScoreLabels = levelScoreLabels;
        Gui.totalScoreLabels = totalScoreLabels;
        Gui.timeLabels = timeLabels;
        Gui.levelLabels = levelLabels;

        StateMachine.InGameCanvas = InGameCanvas;
        StateMachine.MenuCanvas = MenuCanvas;
        StateMachine.PauseCanvas = PauseCanvas;
        StateMachine.carController = Car;
        StateMachine.admobManager = Ads;
        StateMachine.raterController = Rater;
        StateMachine.cameraController = Camera;

        SpeedRing.Node.RequireComponent<RadialProgress>().player = Car;
    }

    // ---- Widgets ----

    /// <summary>A screen starts hidden; the state machine shows the menu on load.</summary>
    SceneNode Screen(SceneNode ui, string name)
    {
        var screen = Scene.CreateNode(name, ui);
        screen.SetActive(false);
        return screen;
    }

    void AddPanel(SceneNode screen, UiRect rect) =>
        Scene.CreateNode("Panel", screen).AddComponent(new Image { Rect = rect, Icon = "panel", Color = Night });

    Label AddLabel(SceneNode parent, string name, UiRect rect, string text, float size, Color4 color, TextAlign align = TextAlign.Center) =>
        Scene.CreateNode(name, parent).AddComponent(new Label { Rect = rect, Text = text, FontSize = size, Color = color, Align = align });

    /// <summary>A control with its panel and caption on one node; a click runs <paramref name="onClick"/>.</summary>
    Button AddButton(SceneNode parent, string name, UiRect rect, string caption, Action? onClick, params InputKey[] hotkeys)
    {
        var node = Scene.CreateNode(name, parent);
        node.AddComponent(new Image { Rect = rect, Icon = "button", Color = Magenta });
        var button = node.AddComponent(new Button { Rect = rect, OnClick = onClick, Hotkeys = hotkeys });
        node.AddComponent(new Label { Rect = rect, Text = caption, FontSize = MathF.Min(32f, rect.Height * 0.4f) });
        return button;
    }

    /// <summary>A pedal: held while the pointer or one of its keys is down.</summary>
    MyButton AddPedal(SceneNode hud, string name, UiRect rect, string caption, params InputKey[] hotkeys)
    {
        var button = AddButton(hud, name, rect, caption, null, hotkeys);
        button.Node.RequireComponent<Image>().Icon = name == "BrakePedal" ? "pedal_brake" : "pedal_up";
        return button.Node.AddComponent<MyButton>();
    }

    ClientController AddClientMarker(SceneNode hud, int index)
    {
        var marker = Scene.CreateNode("Client" + Texts.Decimal(index), hud);
        var rect = new UiRect(436 + index * 52, 84, 44, 44);
        Image Icon(string name, string icon, Color4 color) =>
            Scene.CreateNode(name, marker).AddComponent(new Image { Rect = rect, Icon = icon, Color = color });
        return marker.AddComponent(new ClientController
        {
            waiting = Icon("Waiting", "icon_client_waiting", Color4.White),
            pickedUp = Icon("PickedUp", "icon_client_picked_up", Cyan),
            finshed = Icon("Finished", "icon_client_delivered", Magenta),
        });
    }
}
