using System.Collections.Immutable;
using NeonFare.Game.Level;
using static NeonFare.Game.Scenes.Neon;

namespace NeonFare.Game.Scenes;

/// <summary>
/// The templates a level is built from: the road pieces by the names level files use, the enemy
/// lane spawner and the enemy vehicles. A piece is one unit square around its node; its "Start"
/// and "End" sit at the middle of its entry and exit edges at the car's height, and at rotation
/// "B" it is entered from -z. Graphics hang under names containing "Ignore", which the car skips.
/// </summary>
public static class RoadTemplates
{
    /// <summary>Height of the entry, exit and client points above a piece: the car's height.</summary>
    public const float PointHeight = 0.505f;

    const float RoadWidth = 0.9f;
    const float EdgeOffset = RoadWidth / 2f;
    const float EdgeWidth = 0.035f;
    const float Roadside = 0.38f;
    const float PaintHeight = 0.002f;


    /// <summary>
    /// The road pieces. <paramref name="portalZone"/> receives each portal's trigger zone (a node
    /// with a <see cref="TriggerVolume"/> and a <see cref="ParticleEffect"/>) and its kind, "START"
    /// or "END", so the scene can attach the portal's reaction to it.
    /// </summary>
    public static PrefabMapping[] RoadPieces(Action<SceneNode, string>? portalZone = null) =>
    [
        new("Start", Portal("Start", "START", Cyan, portalZone)),
        new("Straight", Straight("Straight")),
        new("Left", Curve("Left", -1f)),
        new("Right", Curve("Right", 1f)),
        new("Client", Client()),
        new("Destination", Destination()),
        new("Finish", Portal("Finish", "END", Magenta, portalZone)),
    ];

    /// <summary>
    /// Adds a <see cref="TileDataManager"/> with these templates to <paramref name="host"/>, building
    /// the levels under <paramref name="levelContainer"/> when the scene loads.
    /// </summary>
    public static TileDataManager AddLevelBuilder(SceneNode host, SceneNode levelContainer, Action<SceneNode, string>? portalZone = null)
    {
        var builder = host.AddComponent<TileDataManager>();
        builder.levelContainer = levelContainer;
        builder.prefabs = RoadPieces(portalZone);
        builder.enemySpawnerPrefab = EnemySpawner();
        return builder;
    }

    /// <summary>A lane spawner: an <see cref="EnemyController"/> whose start and end are its own first and second child.</summary>
    public static SceneNode EnemySpawner()
    {
        var spawner = new SceneNode("EnemySpawner");
        var lane = spawner.AddComponent<EnemyController>();
        lane.start = spawner.AddChild("LaneStart");
        lane.end = spawner.AddChild("LaneEnd");
        lane.enemyPrefabs = EnemyVehicles();
        return spawner;
    }

    /// <summary>The traffic: a car, a truck and a bike, each tagged "Enemy" with a trigger zone the size of its body.</summary>
    public static List<SceneNode> EnemyVehicles() =>
    [
        Vehicle("enemy_car", Magenta, new Vec3(0.3f, 0.16f, 0.5f)),
        Vehicle("enemy_truck", Orange, new Vec3(0.36f, 0.22f, 0.8f)),
        Vehicle("enemy_bike", Pink, new Vec3(0.14f, 0.12f, 0.34f)),
    ];

    static SceneNode Vehicle(string kind, Color4 color, Vec3 size)
    {
        var vehicle = new SceneNode(kind) { Tag = "Enemy" };
        vehicle.AddComponent(new TriggerVolume { HalfExtents = size / 2f });
        vehicle.AddComponent(new Shape { Kind = ShapeKind.Box, Size = size, Color = color, Glow = true });
        vehicle.AddComponent(new Sprite { Image = kind, Color = color, Size = new Vec2(size.X, size.Z) });
        return vehicle;
    }

    // ---- Pieces ----
    // Every level copies these some hundred times at start-up, so a piece keeps to few nodes: all
    // of its paint is one group of shapes on one "Ignore" child, shared by every copy.

    static SceneNode Straight(string name, string? marker = null, float markerX = 0f, params ShapePart[] extra)
    {
        var piece = Piece(name, new Vec3(0f, PointHeight, 0.5f));
        if (marker != null)
            Point(piece, marker, markerX, PointHeight, 0f);
        Paint(piece,
        [
            new(ShapeKind.Quad, new Vec3(RoadWidth, 0f, 1f), Asphalt),
            new(ShapeKind.Line, new Vec3(EdgeWidth, 0f, 1f), Magenta, true, Offset: new Vec3(-EdgeOffset, PaintHeight, 0f)),
            new(ShapeKind.Line, new Vec3(EdgeWidth, 0f, 1f), Cyan, true, Offset: new Vec3(EdgeOffset, PaintHeight, 0f)),
            // One dash a piece, centred, so the centre line runs on evenly from piece to piece.
            new(ShapeKind.Line, new Vec3(0.02f, 0f, 0.4f), Lines, Offset: new Vec3(0f, PaintHeight, 0f)),
            .. extra,
        ]);
        return piece;
    }

    static SceneNode Curve(string name, float side)
    {
        var piece = Piece(name, new Vec3(0.5f * side, PointHeight, 0f));
        Point(piece, "Curve", 0f, PointHeight, 0f);
        // The curve turns about the corner between its entry edge and its exit edge. The car's left
        // edge is magenta and its right edge cyan: the outer edge is the one away from the turn.
        var arcStart = side > 0f ? 270f : 0f;
        var (outer, inner) = side > 0f ? (Magenta, Cyan) : (Cyan, Magenta);
        var corner = new Vec3(0.5f * side, PaintHeight, -0.5f);
        Paint(piece,
        [
            new(ShapeKind.Arc, new Vec3(0.5f, RoadWidth, 0f), Asphalt, false, arcStart, corner),
            new(ShapeKind.Arc, new Vec3(0.5f + EdgeOffset, EdgeWidth, 0f), outer, true, arcStart, corner),
            new(ShapeKind.Arc, new Vec3(0.5f - EdgeOffset, EdgeWidth, 0f), inner, true, arcStart, corner),
            new(ShapeKind.Arc, new Vec3(0.5f, 0.02f, 0f), Lines, false, arcStart, corner),
        ]);
        return piece;
    }

    /// <summary>A pick-up: the client waits at the roadside, where the marker stands; the car stops halfway.</summary>
    static SceneNode Client()
    {
        var piece = Straight("Client", "Client", Roadside,
            new ShapePart(ShapeKind.Ring, new Vec3(0.12f, 0.025f, 0f), Gold, true, Offset: new Vec3(Roadside, PaintHeight, 0f)));
        ClientFigure(piece.Find("Client")!);
        return piece;
    }

    /// <summary>A drop-off: the client leaves the car at the marker (the car's stop) and walks to "EndPoint" at the roadside.</summary>
    static SceneNode Destination()
    {
        var dropOff = new Vec3(Roadside, PaintHeight, 0f);
        var piece = Straight("Destination", "ClientDestination", 0f,
            new ShapePart(ShapeKind.Ring, new Vec3(0.12f, 0.025f, 0f), Magenta, true, Offset: dropOff),
            new ShapePart(ShapeKind.Ring, new Vec3(0.05f, 0.02f, 0f), Gold, true, Offset: dropOff));
        var marker = piece.Find("ClientDestination")!;
        ClientFigure(marker);
        Point(marker, "EndPoint", Roadside, 0f, 0f);
        return piece;
    }

    // The figure is hidden until a pick-up or delivery starts; its home is its marker.
    static void ClientFigure(SceneNode marker)
    {
        var figure = marker.AddChild("ClientSprite");
        figure.AddComponent(new Sprite { Image = "client", Color = Gold, Size = new Vec2(0.22f, 0.22f) });
        figure.SetActive(false);
    }

    /// <summary>A straight piece with a portal: its rings on the road and its trigger zone at the car's height.</summary>
    static SceneNode Portal(string name, string type, Color4 color, Action<SceneNode, string>? portalZone)
    {
        var ring = new Vec3(0f, PaintHeight, 0f);
        var piece = Straight(name, null, 0f,
            new ShapePart(ShapeKind.Ring, new Vec3(0.42f, 0.05f, 0f), color, true, Offset: ring),
            new ShapePart(ShapeKind.Ring, new Vec3(0.3f, 0.025f, 0f), Color4.White, true, Offset: ring));
        var zone = Point(piece, "PortalIgnore", 0f, PointHeight, 0f);
        zone.AddComponent(new TriggerVolume { HalfExtents = new Vec3(EdgeOffset, 0.5f, 0.15f) });
        zone.AddComponent(new ParticleEffect { Color = color, Count = 40, Duration = 1f, Speed = 2.5f });
        portalZone?.Invoke(zone, type);
        return piece;
    }

    static SceneNode Piece(string name, Vec3 end)
    {
        var piece = new SceneNode(name);
        Point(piece, "Start", 0f, PointHeight, -0.5f);
        Point(piece, "End", end.X, end.Y, end.Z);
        return piece;
    }

    static SceneNode Point(SceneNode parent, string name, float x, float y, float z)
    {
        var point = parent.AddChild(name);
        point.LocalPosition = new Vec3(x, y, z);
        return point;
    }

    static void Paint(SceneNode piece, ImmutableArray<ShapePart> parts) =>
        piece.AddChild("PaintIgnore").AddComponent(new ShapeGroup { Parts = parts });
}
