/*
 * Builds road pieces as plain scene nodes and checks what CarController.GenerateTileStructure
 * makes of them: the tiles in driving order, their type and markers, and the points along a curve.
 * Car supplies a controller with only its curve resolution set, and Piece creates the named
 * children the controller looks for. The method fills car.tiles, so it has to run before any tile
 * is read. The last test uses the real templates, to show that neighbouring pieces meet at the
 * edge they share.
 */
using NeonFare.Game.Scenes;
using NeonFare.Game.Vehicle;

namespace NeonFare.Game.Tests.Level;

public class RoadPathTests
{
    /// <summary>
    /// The resolution must be set before the tiles are generated, because the curve points are
    /// computed then. The default idle speed of 2 gives 25 steps.
    /// </summary>
    static CarController Car(float idleSpeed = 2f) => new() { curvePointAmount = CarController.CurvePointAmountFor(idleSpeed) };

    /// <summary>A road piece made of named children, each at the origin unless given.</summary>
    static SceneNode Piece(SceneNode road, string name, params string[] children)
    {
        var piece = road.AddChild(name);
        foreach (var child in children)
        {
            // A slash separates parent and child. Nodes that exist already are reused, so
            // "ClientDestination/ClientSprite" and "ClientDestination/EndPoint" end up under one
            // marker.
            var parts = child.Split('/');
            var node = piece.Find(parts[0]) ?? piece.AddChild(parts[0]);
            for (var i = 1; i < parts.Length; i++)
                node = node.Find(parts[i]) ?? node.AddChild(parts[i]);
        }
        return piece;
    }

    [Fact]
    public void Pieces_are_sorted_by_name_and_pieces_without_start_or_end_are_left_out()
    {
        var road = new SceneNode("Road");
        // Added out of order on purpose. Piece 003 has no End and is left out without an error,
        // while 001 shows that End may come before Start.
        Piece(road, "002", "Start", "End");
        Piece(road, "000", "Start", "End", "RoadIgnore");
        Piece(road, "003", "Start", "EdgeIgnore");
        Piece(road, "001", "End", "Start", "Straight");
        var car = Car();
        car.GenerateTileStructure(road);
        Assert.Equal(["000", "001", "002"], car.tiles!.Select(t => t.Name));
        Assert.All(car.tiles!, t => Assert.Equal(TileType.Straight, t.Type));
        // Piece 002 is still the road's first child although its tile comes last: the tiles are
        // sorted, not the scene.
        Assert.Same(road.GetChild(0), car.tiles![2].TileTransform);
    }

    [Fact]
    public void Client_and_destination_markers_give_their_figure_and_drop_off_point()
    {
        var road = new SceneNode("Road");
        var client = Piece(road, "000", "Start", "End", "Client/ClientSprite");
        var destination = Piece(road, "001", "Start", "End", "ClientDestination/ClientSprite", "ClientDestination/EndPoint");
        var car = Car();
        car.GenerateTileStructure(road);
        var (pickUp, dropOff) = (car.tiles![0], car.tiles[1]);
        Assert.Equal(TileType.Client, pickUp.Type);
        Assert.Same(client.Find("Client")!.Find("ClientSprite"), pickUp.additionalSprite);
        // Only a destination has a drop-off point; for a client it stays null.
        Assert.Null(pickUp.additionalPoint);
        Assert.Equal(TileType.ClientDestination, dropOff.Type);
        Assert.Same(destination.Find("ClientDestination")!.Find("ClientSprite"), dropOff.additionalSprite);
        Assert.Same(destination.Find("ClientDestination")!.Find("EndPoint"), dropOff.additionalPoint);
    }

    /// <summary>
    /// Names are matched with their case, so "curve" is unknown. A Curve marker must follow both
    /// Start and End, since its points are computed from those two.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Start", "End", "curve" }, "child 'curve' is neither")]
    [InlineData(new[] { "Start", "End", "Sprite" }, "child 'Sprite' is neither")]
    [InlineData(new[] { "Start", "Curve", "End" }, "the Curve marker comes before its Start or End")]
    [InlineData(new[] { "Start", "End", "Client" }, "the Client marker has no child 'ClientSprite'")]
    [InlineData(new[] { "Start", "End", "ClientDestination/ClientSprite" }, "the ClientDestination marker has no child 'EndPoint'")]
    [InlineData(new[] { "Start", "End", "1" }, "child '1' is neither")]
    public void A_piece_that_breaks_the_structure_stops_the_build_keeping_the_pieces_before_it(string[] children, string problem)
    {
        var road = new SceneNode("Road");
        Piece(road, "005", "Start", "End");
        Piece(road, "001", children);
        Piece(road, "000", "Start", "End");
        var car = Car();
        var e = Assert.Throws<InvalidOperationException>(() => car.GenerateTileStructure(road));
        Assert.StartsWith($"[CARCONTROLLER] Road piece '001': {problem}", e.Message);
        // Pieces are read in child order and sorted only afterwards. 005 was read before the
        // broken 001, and 000 was never reached.
        Assert.Equal(["005"], car.tiles!.Select(t => t.Name));
    }

    /// <summary>
    /// The amounts fit 50 divided by the idle speed with the fraction dropped: 50 / 4.5 is 11.1 and
    /// gives 11, and 50 / 60 is below 1 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 25)]
    [InlineData(1f, 50)]
    [InlineData(4.5f, 11)]
    [InlineData(60f, 0)]
    public void Curve_resolution_follows_the_idle_speed(float idleSpeed, int amount) =>
        Assert.Equal(amount, CarController.CurvePointAmountFor(idleSpeed));

    [Fact]
    public void A_curve_runs_from_its_entry_over_the_piece_centre_to_its_exit()
    {
        var car = Car();
        // Halfway along, a quadratic curve weighs its points 1/4, 1/2 and 1/4. With the middle
        // point at zero, that leaves a quarter of -0.5 in Z and a quarter of 0.5 in X.
        Assert.Equal(new Vec3(0.125f, 0, -0.125f), car.CalculateBezierPoint(new Vec3(0, 0, -0.5f), Vec3.Zero, new Vec3(0.5f, 0, 0), 0.5f));

        var road = new SceneNode("Road") { LocalPosition = new Vec3(3f, 0.005f, 2f) };
        var piece = Piece(road, "000", "Start", "End", "Curve");
        piece.Find("Start")!.LocalPosition = new Vec3(0, 0.505f, -0.5f);
        piece.Find("End")!.LocalPosition = new Vec3(0.5f, 0.505f, 0);
        car.GenerateTileStructure(road);
        var points = car.tiles![0].curvePoints!;
        // 25 steps need 26 points, as both ends are included.
        Assert.Equal(26, points.Count);
        Assert.Equal(piece.Find("Start")!.Position, points[0]);
        Assert.Equal(piece.Find("End")!.Position, points[^1]);
        // The middle control point is the piece's centre raised to the entry's height, which keeps
        // the curve level. Point 13 of 25 steps lies at 13 / 25 = 0.52.
        var middle = car.CalculateBezierPoint(points[0], new Vec3(3f, points[0].Y, 2f), points[^1], 0.52f);
        Assert.Equal(middle, points[13]);
    }

    [Fact]
    public void Without_resolution_a_curve_holds_its_entry_alone()
    {
        var road = new SceneNode("Road");
        Piece(road, "000", "Start", "End", "Curve");
        var car = Car(60f);
        car.GenerateTileStructure(road);
        // With 0 steps the list is not empty: it holds the Start position, here the origin.
        Assert.Equal([Vec3.Zero], car.tiles![0].curvePoints!);
    }

    /// <summary>
    /// The exit is a direction from the centre. Rotation B drives towards +Z, L towards +X, T
    /// towards -Z and R towards -X; a Right or Left piece then turns from that heading, so Right
    /// with L leaves towards -Z.
    /// </summary>
    [Theory]
    [InlineData("Straight", "B", 0f, 1f)]
    [InlineData("Straight", "L", 1f, 0f)]
    [InlineData("Right", "B", 1f, 0f)]
    [InlineData("Right", "L", 0f, -1f)]
    [InlineData("Left", "B", -1f, 0f)]
    [InlineData("Left", "R", 0f, -1f)]
    [InlineData("Client", "T", 0f, -1f)]
    [InlineData("Destination", "R", -1f, 0f)]
    public void The_real_pieces_meet_their_neighbours_at_the_car_height(string template, string rotation, float exitX, float exitZ)
    {
        var piece = RoadTemplates.RoadPieces().Single(p => p.name == template).prefab;
        var road = new SceneNode("Road") { LocalPosition = new Vec3(0.5f, 0.005f, 0.5f) };
        // Without keeping its world placement, the piece moves along with its new parent and sits
        // on the road's position.
        piece.SetParent(road, keepWorldPlacement: false);
        piece.Rotation = Geom.Euler(0, NeonFare.Game.Level.TileDataManager.GetRotation(rotation), 0);
        var car = Car();
        car.GenerateTileStructure(road);
        var tile = Assert.Single(car.tiles!);
        // The height is the road's 0.005 plus the markers' 0.505.
        var centre = new Vec3(0.5f, 0.51f, 0.5f);
        var entry = tile.Start.Position - centre;
        var exit = tile.End.Position - centre;
        // A piece is one unit wide, so its exit lies half a unit from the centre. The tolerance
        // absorbs rounding from the rotation.
        Assert.True(Vec3.Distance(new Vec3(exitX, 0, exitZ) * 0.5f, exit) < 1e-5f, $"exit {exit}");
        // A straight leaves opposite its entry; a curve leaves at a right angle to it.
        Assert.True(MathF.Abs(entry.Length() - 0.5f) < 1e-5f && MathF.Abs(entry.Y) < 1e-6f, $"entry {entry}");
        // Compared exactly: the last curve point must be the End itself, or the car's path would
        // have a small break before the next piece.
        if (tile.Type == TileType.Curve)
            Assert.Equal(tile.End.Position, tile.curvePoints![^1]);
        if (tile.Type == TileType.Client)
            Assert.Equal("Client", tile.additionalSprite!.Parent!.Name);
    }
}
