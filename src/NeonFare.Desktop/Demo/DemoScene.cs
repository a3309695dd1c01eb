/*
 * Builds the demo in code: roads and sights first, then the car, the camera and the screens, and
 * last the DemoDriver that moves them. Build hands the driver the nodes and components it changes,
 * connects the buttons and the host's pause event to it, and returns the scene without loading it.
 * The small helpers at the end each create nodes with their components already filled in. Flat
 * parts lie at slightly different heights, so that markings stay above the asphalt.
 */
using static NeonFare.Game.Scenes.Neon;

namespace NeonFare.Desktop.Demo;

/// <summary>
/// The host's own scene: a ring road with a car driving round it, crossing traffic, a client,
/// a portal, sparks and a screen of controls. It shows every kind of drawing, and lets the window,
/// its input and its pictures be tried and tested without the game.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// The controls' places on a 1280 by 720 reference screen; PLAY, CONTINUE and the ring are
    /// centred on x = 640.
    /// </summary>
    public static readonly UiRect PlayRect = new(540, 330, 200, 70);
    public static readonly UiRect GasRect = new(1040, 480, 200, 200);
    public static readonly UiRect BrakeRect = new(40, 480, 200, 200);
    public static readonly UiRect RingRect = new(580, 580, 120, 120);
    public static readonly UiRect ContinueRect = new(490, 360, 300, 80);

    /// <summary>
    /// The middle of the ring road. DemoDriver moves the car on the same radius, so road and car
    /// change together.
    /// </summary>
    public const float RoadRadius = 2.6f;

    static readonly Color4 Night = Color4.Hex("#120a2ecc");

    public static Scene Build(IHostEvents host)
    {
        var scene = new Scene();
        var world = scene.CreateNode("World");
        BuildRingRoad(scene, world);
        // The crossings, 0.9 wide, stay clear of the ring, whose outer edge is at 2.6 + 0.45 =
        // 3.05: they begin at -3.15 and 3.65. The driver gets the vehicles of both as one list.
        var lanes = BuildCrossing(scene, world, -3.6f).Concat(BuildCrossing(scene, world, 4.1f)).ToList();
        BuildSights(scene, world);

        // No position is set here, because the driver places the car on the ring in each Update.
        var car = scene.CreateNode("Car");
        car.Tag = "Player";
        scene.CreateNode("Trail", car).AddComponent(new Trail { Time = 0.6f, Color = Cyan, Width = 0.08f });
        scene.CreateNode("Sprite", car).AddComponent(new Sprite { Image = "car", Size = new Vec2(0.3f, 0.5f) });

        var cameraNode = scene.CreateNode("Camera");
        cameraNode.Position = new Vec3(0f, 6f, -5.6f);
        cameraNode.Rotation = Geom.Euler(50f, 0f, 0f);
        cameraNode.AddComponent<Camera>();
        var sky = cameraNode.AddComponent<SkyBackground>();
        var bleeding = cameraNode.AddComponent<BleedingEffect>();

        var burstNode = scene.CreateNode("Sparks");
        // On the middle line of the crossing at z = 4.1; the driver sets the sparks off every 2.5
        // seconds and on each PLAY click.
        burstNode.Position = new Vec3(-1.2f, 0.51f, 4.1f);
        var burst = burstNode.AddComponent(new ParticleEffect { Color = Orange, Count = 36, Speed = 2.4f, Duration = 1f });

        var ui = scene.CreateNode("UI");
        // The screen and the pause overlay are siblings under one node, so the overlay can be
        // switched without touching the HUD.
        var hud = scene.CreateNode("Screen", ui);
        Label(scene, hud, "Title", new UiRect(0, 36, 1280, 90), "NEON FARE", 80, Magenta);
        var clicks = Label(scene, hud, "Clicks", new UiRect(540, 410, 200, 30), "CLICKS 0", 20, Color4.White);
        var axis = Label(scene, hud, "Axis", new UiRect(24, 24, 400, 30), "VERTICAL +0.00", 20, Cyan, TextAlign.Left);
        var play = Control(scene, hud, "PlayButton", PlayRect, "PLAY", "button", Magenta, InputKey.Enter);
        AddMarkers(scene, hud);
        // The driver sweeps the bar with a cosine, 0.55 + 0.45 * cos, so it runs between 0.1 and
        // 1.
        var fuel = scene.CreateNode("Fuel", hud).AddComponent(new Image { Rect = new UiRect(490, 452, 300, 10), Icon = "panel", Color = Magenta, Fill = FillMethod.Horizontal });
        Pedal(scene, hud, "BrakePedal", BrakeRect, "BRAKE", "pedal_brake", InputKey.Down, InputKey.S, InputKey.Space, InputKey.GamepadLeftTrigger);
        Pedal(scene, hud, "GasPedal", GasRect, "GAS", "pedal_up", InputKey.Up, InputKey.W, InputKey.GamepadRightTrigger);
        // Filled to speed / MaxSpeed, so idling at 1.6 of 3.2 shows half a ring. The label below
        // uses the same rectangle, which puts the number, 48 at idle, in its middle.
        var ring = scene.CreateNode("SpeedRing", hud).AddComponent(new Image { Rect = RingRect, Icon = "ring", Fill = FillMethod.Radial, Color = Cyan });
        var speed = Label(scene, hud, "Speed", RingRect, "0", 28, Color4.White);

        var pause = scene.CreateNode("Pause", ui);
        // Covers the whole reference screen and is created before the title and the button that
        // belong over it.
        pause.AddComponent(new Image { Rect = new UiRect(0, 0, 1280, 720), Icon = "panel", Color = Night });
        Label(scene, pause, "Title", new UiRect(0, 230, 1280, 80), "PAUSED", 64, Cyan);
        var resume = Control(scene, pause, "ContinueButton", ContinueRect, "CONTINUE", "button", Magenta, InputKey.Escape, InputKey.Enter);
        // Hidden until FocusLost shows it and pauses the clock; ContinueClicked undoes both.
        pause.SetActive(false);

        // Created last because its fields start as null and Update uses them unchecked, so each
        // must be set here.
        var driver = scene.CreateNode("Demo").AddComponent(new DemoDriver
        {
            car = car,
            sky = sky,
            bleeding = bleeding,
            burst = burst,
            lanes = lanes,
            axisLabel = axis,
            speedLabel = speed,
            clicksLabel = clicks,
            ring = ring,
            fuel = fuel,
            pauseScreen = pause,
        });
        // The handlers are methods of the driver, so they can be connected only now, after the
        // buttons and the driver exist.
        play.OnClick = driver.PlayClicked;
        resume.OnClick = driver.ContinueClicked;
        host.PauseRequested += driver.FocusLost;
        return scene;
    }

    static void BuildRingRoad(Scene scene, SceneNode world)
    {
        // Four arcs, started at 0, 90, 180 and 270 degrees, close the ring. The edge lines sit
        // 0.45 to either side, half the road's width.
        for (var q = 0; q < 4; q++)
        {
            var start = q * 90f;
            Graphic(scene, world, "Road", Vec3.Zero, 0f, ShapeKind.Arc, new Vec3(RoadRadius, 0.9f, 0f), Asphalt, false, start);
            Graphic(scene, world, "Outer", new Vec3(0f, 0.002f, 0f), 0f, ShapeKind.Arc, new Vec3(RoadRadius + 0.45f, 0.035f, 0f), Magenta, true, start);
            Graphic(scene, world, "Inner", new Vec3(0f, 0.002f, 0f), 0f, ShapeKind.Arc, new Vec3(RoadRadius - 0.45f, 0.035f, 0f), Cyan, true, start);
        }
        for (var i = 0; i < 28; i++)
        {
            // The angle runs from z towards x, about 12.86 degrees a dash. The extra 90 turns the
            // dash along the road: at a = 0 it lies at (0, 2.6) and must point along x.
            var a = i * 360f / 28f;
            var r = a * MathF.PI / 180f;
            var at = new Vec3(MathF.Sin(r) * RoadRadius, 0.002f, MathF.Cos(r) * RoadRadius);
            Graphic(scene, world, "Dash", at, a + 90f, ShapeKind.Line, new Vec3(0.02f, 0f, 0.16f), Lines, false);
        }
    }

    /// <summary>A straight road along x with a lane of traffic; returns the vehicles on it.</summary>
    static List<SceneNode> BuildCrossing(Scene scene, SceneNode world, float z)
    {
        // Seventeen tiles, each 1 long, cover x from -8.5 to 8.5, the same limit at which
        // DemoDriver moves a vehicle to the other end.
        for (var x = -8; x <= 8; x++)
        {
            // The yaw of 90 degrees below turns a tile's length, its z size, along x.
            var at = new Vec3(x, 0f, z);
            Graphic(scene, world, "Road", at, 90f, ShapeKind.Quad, new Vec3(0.9f, 0f, 1f), Asphalt, false);
            Graphic(scene, world, "EdgeLeft", at + new Vec3(0f, 0.002f, 0.45f), 90f, ShapeKind.Line, new Vec3(0.035f, 0f, 1f), Magenta, true);
            Graphic(scene, world, "EdgeRight", at + new Vec3(0f, 0.002f, -0.45f), 90f, ShapeKind.Line, new Vec3(0.035f, 0f, 1f), Cyan, true);
        }
        var vehicles = new List<SceneNode>();
        (string Kind, Color4 Color, Vec3 Size, float X)[] traffic =
        [
            ("enemy_car", Magenta, new Vec3(0.3f, 0.16f, 0.5f), -5f),
            ("enemy_truck", Orange, new Vec3(0.36f, 0.22f, 0.8f), 0.5f),
            ("enemy_bike", Pink, new Vec3(0.14f, 0.12f, 0.34f), 4.5f),
        ];
        // The sign of z mirrors the lane: the enemy_car gets x -5, z 4.3 and yaw 90 on one
        // crossing, x 5, z -3.8 and yaw -90 on the other.
        foreach (var (kind, color, size, x) in traffic)
        {
            var vehicle = scene.CreateNode(kind);
            vehicle.Tag = "Enemy";
            vehicle.Position = new Vec3(z > 0 ? x : -x, 0.51f, z + (z > 0 ? 0.2f : -0.2f));
            vehicle.Rotation = Geom.Euler(0f, z > 0 ? 90f : -90f, 0f);
            vehicle.AddComponent(new Shape { Kind = ShapeKind.Box, Size = size, Color = color, Glow = true });
            // The picture has the box's width and length, so the two match seen from above.
            vehicle.AddComponent(new Sprite { Image = kind, Color = color, Size = new Vec2(size.X, size.Z) });
            vehicles.Add(vehicle);
        }
        return vehicles;
    }

    static void BuildSights(Scene scene, SceneNode world)
    {
        // At x = 3.35, which is 0.3 outside the ring's outer edge.
        var client = new Vec3(RoadRadius + 0.75f, 0f, 0.4f);
        Graphic(scene, world, "Stop", client + new Vec3(0f, 0.002f, 0f), 0f, ShapeKind.Ring, new Vec3(0.16f, 0.025f, 0f), Gold, true);
        var figure = scene.CreateNode("Client", world);
        figure.Position = client + new Vec3(0f, 0.51f, 0f);
        figure.AddComponent(new Sprite { Image = "client", Color = Gold, Size = new Vec2(0.22f, 0.22f) });

        // On the middle of the road and just above the markings at 0.002; the radius of 0.42 keeps
        // the ring within the road's half width of 0.45.
        var portal = new Vec3(-RoadRadius, 0.003f, 0f);
        Graphic(scene, world, "Portal", portal, 0f, ShapeKind.Ring, new Vec3(0.42f, 0.05f, 0f), Cyan, true);
        Graphic(scene, world, "PortalCore", portal, 0f, ShapeKind.Ring, new Vec3(0.3f, 0.025f, 0f), Color4.White, true);

        // Its centre is at half its height of 0.8, so it stands on the ground; the pad shares its
        // place and yaw and reaches out around it.
        Graphic(scene, world, "Tower", new Vec3(4.6f, 0.4f, 1.2f), 20f, ShapeKind.Box, new Vec3(0.6f, 0.8f, 0.6f), Cyan, true);
        Graphic(scene, world, "Pad", new Vec3(4.6f, 0.001f, 1.2f), 20f, ShapeKind.Quad, new Vec3(1.1f, 0f, 1.1f), Color4.Hex("#ff2bd630"), true);
    }

    /// <summary>
    /// What size means depends on the kind: radius and band width for Arc and Ring, width and
    /// length in x and z for Line and Quad, all three extents for Box. Only arcs are given a start
    /// angle.
    /// </summary>
    static void Graphic(Scene scene, SceneNode parent, string name, Vec3 at, float yaw, ShapeKind kind, Vec3 size, Color4 color, bool glow, float arcStart = 0f)
    {
        var node = scene.CreateNode(name, parent);
        node.Position = at;
        node.Rotation = Geom.Euler(0f, yaw, 0f);
        node.AddComponent(new Shape { Kind = kind, Size = size, Color = color, Glow = glow, ArcStart = arcStart });
    }

    /// <summary>
    /// Shares its name with the component: a plain call means this method, `new Label` the type.
    /// </summary>
    static Label Label(Scene scene, SceneNode parent, string name, UiRect rect, string text, float size, Color4 color, TextAlign align = TextAlign.Center) =>
        scene.CreateNode(name, parent).AddComponent(new Label { Rect = rect, Text = text, FontSize = size, Color = color, Align = align });

    /// <summary>
    /// Picture, button and caption share one node and one rectangle. The caption is 40% of the
    /// height but at most 32: PLAY, 70 high, gets 28, a pedal, 200 high, gets 32. The button is
    /// returned so that the caller can set its click handler.
    /// </summary>
    static Button Control(Scene scene, SceneNode parent, string name, UiRect rect, string caption, string icon, Color4 color, params InputKey[] hotkeys)
    {
        var node = scene.CreateNode(name, parent);
        node.AddComponent(new Image { Rect = rect, Icon = icon, Color = color });
        var button = node.AddComponent(new Button { Rect = rect, Hotkeys = hotkeys });
        node.AddComponent(new Label { Rect = rect, Text = caption, FontSize = MathF.Min(32f, rect.Height * 0.4f) });
        return button;
    }

    /// <summary>
    /// The colour hangs on the exact caption "GAS". DemoPedal goes on the button's own node, where
    /// it logs presses and releases under that caption.
    /// </summary>
    static void Pedal(Scene scene, SceneNode parent, string name, UiRect rect, string caption, string icon, params InputKey[] hotkeys) =>
        Control(scene, parent, name, rect, caption, icon, caption == "GAS" ? Cyan : Magenta, hotkeys).Node.AddComponent(new DemoPedal { caption = caption });

    /// <summary>
    /// Icons and colours are paired by index, so both arrays need the same length. Steps of 52
    /// leave gaps of 8 between markers 44 wide, and the fourth ends at x = 1240.
    /// </summary>
    static void AddMarkers(Scene scene, SceneNode hud)
    {
        string[] icons = ["icon_client_delivered", "icon_client_picked_up", "icon_client_waiting", "icon_client_waiting"];
        Color4[] colors = [Magenta, Cyan, Color4.White, Color4.White];
        for (var i = 0; i < icons.Length; i++)
            scene.CreateNode("Client" + i, hud).AddComponent(new Image { Rect = new UiRect(1040 + i * 52, 24, 44, 44), Icon = icons[i], Color = colors[i] });
    }
}
