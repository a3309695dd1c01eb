/*
 * Builds small levels by hand so that tests have a known road and known traffic. Add walks a cell
 * position and a heading through the letters, placing one piece with its named markers for each,
 * and hands back the level switched off. AddLane then hangs a lane on the "Enemies" node of such a
 * level, so the level has to exist first. Point and Figure make the child nodes for both the road
 * and the lanes' ends.
 */
using System.Globalization;
using NeonFare.Game.Level;
using NeonFare.Game.Scenes;

namespace NeonFare.Game.Tests;

/// <summary>
/// Small hand-made level objects: a road from the car's start, one piece per letter (S straight,
/// C client, D destination, R and L curves to the right and left), and lanes with a test vehicle.
/// </summary>
public static class TestRoad
{
    public const float Height = 0.505f;

    /// <summary>
    /// For "SRS" the pieces stand at Z 0.5, then Z 1.5, then one cell further along +x at Z 1.5,
    /// the last one turned by 90 degrees.
    /// </summary>
    public static SceneNode Add(GameScene game, string name, string pieces)
    {
        var scene = game.Scene;
        var level = scene.CreateNode(name, game.LevelsContainer);
        var road = scene.CreateNode("Road", level);
        scene.CreateNode("Enemies", level);
        // The X comes from the car's start; with Z at 0.5 the first piece's "Start" marker, half a
        // cell back, lies at Z 0.
        var cell = GameScene.CarStart with { Y = 0.005f, Z = 0.5f };
        var yaw = 0f;
        for (var i = 0; i < pieces.Length; i++)
        {
            var kind = pieces[i];
            var piece = scene.CreateNode(i.ToString("000", CultureInfo.InvariantCulture), road);
            piece.Position = cell;
            // A curve is placed with the heading the car enters it by; its own turn is added to
            // yaw below and counts only from the next piece on.
            piece.Rotation = Geom.Euler(0f, yaw, 0f);
            Point(scene, piece, "Start", new Vec3(0f, Height, -0.5f));
            var side = kind switch { 'R' => 1f, 'L' => -1f, _ => 0f };
            Point(scene, piece, "End", side == 0f ? new Vec3(0f, Height, 0.5f) : new Vec3(0.5f * side, Height, 0f));
            Point(scene, piece, "RoadIgnore", Vec3.Zero);
            switch (kind)
            {
                case 'S':
                    Point(scene, piece, "Straight", new Vec3(0f, Height, 0f));
                    break;
                case 'R' or 'L':
                    Point(scene, piece, "Curve", Vec3.Zero);
                    yaw += 90f * side;
                    break;
                case 'C':
                    Figure(scene, Point(scene, piece, "Client", new Vec3(0.38f, Height, 0f)));
                    break;
                case 'D':
                    var marker = Point(scene, piece, "ClientDestination", new Vec3(0f, Height, 0f));
                    Figure(scene, marker);
                    Point(scene, marker, "EndPoint", new Vec3(0.38f, 0f, 0f));
                    break;
                default:
                    throw new ArgumentException($"no piece '{kind}'");
            }
            // Steps out through the side where "End" lies, so the next "Start" falls on it: after
            // an R at (0, 0) both are at (0.5, 0).
            cell += Geom.Rotate(Geom.Euler(0f, yaw, 0f), Vec3.UnitZ);
        }
        // TestDriver expects exactly one active level in the container, so a new one must not add
        // a second.
        level.SetActive(false);
        return level;
    }

    /// <summary>A lane of the level from <paramref name="start"/> to <paramref name="end"/>, with the given vehicle templates.</summary>
    public static EnemyController AddLane(GameScene game, SceneNode level, Vec3 start, Vec3 end, float speed, int amount,
        float minDelay, float maxDelay, params SceneNode[] vehicles)
    {
        var scene = game.Scene;
        var enemies = level.Find("Enemies")!;
        var spawner = scene.CreateNode(enemies.ChildCount.ToString("000", CultureInfo.InvariantCulture), enemies);
        // Without vehicles from the caller the lane gets one default template, so its list is not
        // empty.
        var lane = spawner.AddComponent(new EnemyController
        {
            speed = speed,
            enemyAmount = amount,
            minDelayBetweenEnemies = minDelay,
            maxDelayBetweenEnemies = maxDelay,
            enemyPrefabs = vehicles.Length > 0 ? [.. vehicles] : [Vehicle("enemy_test")],
        });
        lane.start = Point(scene, spawner, "LaneStart", start);
        lane.end = Point(scene, spawner, "LaneEnd", end);
        return lane;
    }

    /// <summary>An enemy vehicle template: tagged "Enemy", with a trigger zone.</summary>
    public static SceneNode Vehicle(string kind)
    {
        // Made outside any scene: it serves as a pattern to copy from and takes no part in
        // contacts itself.
        var vehicle = new SceneNode(kind) { Tag = "Enemy" };
        vehicle.AddComponent(new TriggerVolume { HalfExtents = new Vec3(0.15f, 0.1f, 0.25f) });
        vehicle.AddComponent(new Sprite { Image = kind });
        return vehicle;
    }

    static SceneNode Point(Scene scene, SceneNode parent, string name, Vec3 local)
    {
        var node = scene.CreateNode(name, parent);
        node.LocalPosition = local;
        return node;
    }

    static void Figure(Scene scene, SceneNode marker)
    {
        var figure = scene.CreateNode("ClientSprite", marker);
        figure.AddComponent<Sprite>();
        figure.SetActive(false);
    }
}
