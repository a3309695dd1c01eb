/*
 * Checks how TileDataManager turns comma-separated level text into scene nodes. Each test hands
 * its level texts to a LevelFixture, calls Load, then reads the nodes built under Levels and the
 * messages in Reports. A cell such as "2 Straight_B" gives index, piece and rotation letter, while
 * its row and column give the position. Two kinds of failure are kept apart: a broken file costs
 * only its own level, but a broken template setup stops the whole pass.
 */
using NeonFare.Game.Level;
using NeonFare.Game.Scenes;

namespace NeonFare.Game.Tests.Level;

public class TileDataManagerTests
{
    /// <summary>
    /// Compares by distance with a small tolerance, because positions and turned forward vectors
    /// come out of float arithmetic and may miss the exact value by a rounding step.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A level that loads without a report: a start in row 0 and a finish in row 1. The trailing
    /// comma adds an empty cell, which produces no node.
    /// </summary>
    const string Good = "0 Start_B,\n1 Finish_B,";

    [Fact]
    public void A_level_object_is_named_by_its_number_with_road_and_enemies_and_left_inactive()
    {
        using var fx = new LevelFixture(("level_3", Good));
        fx.Load();
        var level = Assert.Single(fx.Levels.Children);
        Assert.Equal("3", level.Name);
        Assert.False(level.ActiveSelf);
        Assert.Equal(["Road", "Enemies"], level.Children.Select(c => c.Name));
        // The road container carries the half-cell offset, so its pieces keep whole-number local
        // positions.
        Near(new Vec3(0.5f, 0.005f, 0.5f), level.GetChild(0).Position);
        Near(Vec3.Zero, level.GetChild(1).Position);
        Assert.Equal(0, level.GetChild(1).ChildCount);
    }

    [Fact]
    public void Pieces_are_named_and_ordered_by_index_and_placed_and_turned_by_their_cell()
    {
        // Indexes stand out of order in the text, so the result must be sorted. Piece 7 is in row
        // 7, column 4: columns run towards negative X and rows towards positive Z, which gives
        // local (-4, 0, 7), and the road's offset makes that (-3.5, 0.005, 7.5) in the world.
        using var fx = new LevelFixture(("level_1", "2 Straight_B,,,,1000 Straight_B\n1 Straight_T,0 Start_B\n,\n,\n,\n,\n,\n,,,,7 Straight_L,9 Straight_x"));
        fx.Load();
        var road = fx.Levels.GetChild(0).GetChild(0);
        Assert.Equal(["000", "001", "002", "007", "009", "1000"], road.Children.Select(c => c.Name));
        var turned = road.Find("007")!;
        Near(new Vec3(-4, 0, 7), turned.LocalPosition);
        Near(new Vec3(-3.5f, 0.005f, 7.5f), turned.Position);
        // L is 90 degrees and turns +Z into +X, T is 180 and gives -Z, and the unknown letter x
        // leaves the piece unturned.
        Near(Vec3.UnitX, turned.Forward);
        Near(-Vec3.UnitZ, road.Find("001")!.Forward);
        Near(Vec3.UnitZ, road.Find("009")!.Forward);
    }

    [Theory]
    [InlineData("B", 0)]
    [InlineData("L", 90)]
    [InlineData("T", 180)]
    [InlineData("R", 270)]
    [InlineData("l", 0)]
    [InlineData("", 0)]
    [InlineData("LL", 0)]
    public void Rotation_letters(string letter, int degrees) => Assert.Equal(degrees, TileDataManager.GetRotation(letter));

    [Fact]
    public void A_lane_becomes_a_spawner_with_its_points_and_settings()
    {
        // Empty lines take no row, so the rows between the lane's ends hold a comma.
        var lane = ",,4 ES-2.5-3-1.25-2\n,\n,\n,\n,\n,,4 EE";
        // The lane goes in after the start row, so ES stands in row 1 and EE in row 6, both in
        // column 2. The shared index 4 pairs them and names the spawner.
        using var fx = new LevelFixture(("level_1", Good.Replace("0 Start_B,", "0 Start_B,\n" + lane + "\n")));
        fx.Load();
        var spawner = Assert.Single(fx.Levels.GetChild(0).GetChild(1).Children);
        Assert.Equal("004", spawner.Name);
        var controller = spawner.GetComponent<EnemyController>()!;
        Assert.Equal((2.5f, 3, 1.25f, 2f), (controller.speed, controller.enemyAmount, controller.minDelayBetweenEnemies, controller.maxDelayBetweenEnemies));
        Assert.Same(spawner.GetChild(0), controller.start);
        Assert.Same(spawner.GetChild(1), controller.end);
        // Column 2 gives x = -2 + 0.5 = -1.5, and rows 1 and 6 give z = 1.5 and 6.5.
        Near(new Vec3(-1.5f, 0.52f, 1.5f), controller.start.Position);
        Near(new Vec3(-1.5f, 0.52f, 6.5f), controller.end.Position);
        Assert.True(controller.enemyPrefabs.Count >= 3);
        Assert.All(controller.enemyPrefabs, p => Assert.Equal("Enemy", p.Tag));
    }

    [Fact]
    public void An_empty_file_gives_an_empty_road_and_no_enemies()
    {
        using var fx = new LevelFixture(("level_1", ""));
        fx.Load();
        var level = Assert.Single(fx.Levels.Children);
        Assert.Equal((0, 0), (level.GetChild(0).ChildCount, level.GetChild(1).ChildCount));
    }

    [Fact]
    public void Levels_are_built_in_the_order_of_their_numbers()
    {
        // Order is numeric, so 2 precedes 10, which a text sort would reverse; a suffix that is no
        // number still builds and goes last.
        using var fx = new LevelFixture(("level_10", Good), ("level_2", Good), ("level_1", Good), ("level_x", Good));
        fx.Load();
        Assert.Equal(["1", "2", "10", "x"], fx.Levels.Children.Select(c => c.Name));
    }

    [Theory]
    [InlineData("level_2", "0 Start_B\n1 Strait_B", "Level 'level_2', row 1, column 0: there is no road piece called \"Strait\"")]
    [InlineData("level_2", "0 Start_B\n,1 ES-1-1", "Level 'level_2', row 1, column 1: lane start \"1 ES-1-1\" needs")]
    [InlineData("level2", "0 Start_B", "Level 'level2': the file name has no \"_\" before the level number")]
    public void A_broken_file_is_reported_and_left_out_and_the_others_are_built(string name, string text, string report)
    {
        // The broken file sits between two good ones, so a loader that stopped at the first error
        // would lose level 3. Rows and columns in the report count from zero.
        using var fx = new LevelFixture(("level_1", Good), (name, text), ("level_3", Good));
        fx.Load();
        Assert.Equal(["1", "3"], fx.Levels.Children.Select(c => c.Name));
        var line = Assert.Single(fx.Reports);
        Assert.StartsWith("[TileDataManager] " + report, line);
        Assert.EndsWith("the level is left out.", line);
        // Nothing of the broken file is left half built anywhere in the scene.
        Assert.DoesNotContain(fx.Scene.Roots.SelectMany(r => r.Subtree()), n => n.Name == "2");
    }

    [Fact]
    public void A_duplicate_template_name_fails_the_pass()
    {
        using var fx = new LevelFixture(("level_1", Good));
        // Cells look pieces up by name, so a second "Straight" is refused even though this level
        // uses only Start and Finish.
        fx.Builder.prefabs = [.. fx.Builder.prefabs, new PrefabMapping("Straight", RoadTemplates.RoadPieces()[1].prefab)];
        fx.Load();
        Assert.Empty(fx.Levels.Children);
        Assert.Equal("[TileDataManager] No level is built: the road piece name 'Straight' occurs twice in prefabs.", Assert.Single(fx.Reports));
    }

    [Fact]
    public void A_spawner_template_without_two_points_fails_the_pass()
    {
        using var fx = new LevelFixture(("level_1", Good));
        var spawner = new SceneNode("Spawner");
        spawner.AddComponent<EnemyController>();
        // One child leaves nothing for the end point. The level text has no lane, so the template
        // must be checked before any lane needs it.
        spawner.AddChild("OnlyStart");
        fx.Builder.enemySpawnerPrefab = spawner;
        fx.Load();
        Assert.Empty(fx.Levels.Children);
        Assert.Contains("two children", Assert.Single(fx.Reports));
    }
}
