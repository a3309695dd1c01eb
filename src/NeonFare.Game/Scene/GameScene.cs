using NeonFare.Game.Flow;
using NeonFare.Game.Level;
using NeonFare.Game.Services;
using NeonFare.Game.Ui;
using NeonFare.Game.Vehicle;
using static NeonFare.Game.Scenes.Neon;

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

    /// <summary>Shows the developer's switches in the HUD and the menu (god mode, erasing the progress).</summary>
    public bool DeveloperTools { get; init; }
}

/// <summary>
/// The game's one scene, built in code: the cast in the order their creation steps must run, every
/// tuning value, the six screens and the HUD, and the wiring between them. Read it top to bottom.
/// <see cref="Build"/> returns it unloaded; <c>Scene.Load()</c> starts the game in the menu.
/// </summary>
public sealed partial class GameScene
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

    // ---- 6. The screens (1280x720 reference): Screens.cs ----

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
}
