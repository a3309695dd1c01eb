/*
 * Checks how the stored stage number selects a level and what happens to points, time and clients
 * while it is played. The levels are hand-made nodes added during start-up with the real builder
 * switched off, so a test controls their names, road length and clients. Stage and score live in
 * the shared StateModel, while points, time and finished clients belong to the level controller
 * and start afresh on a restart. Tests drive these through the state machine, button clicks or
 * direct controller calls, then read both sides.
 */
using NeonFare.Game.Flow;
using NeonFare.Game.Level;
using NeonFare.Game.Scenes;

namespace NeonFare.Game.Tests;

public sealed class LevelPlayTests : IDisposable
{
    readonly GameFixture f = new();

    static StateModel State => GameFixture.State;

    public void Dispose() => f.Dispose();

    /// <summary>A level object as the level builder makes it: a straight "Road" from the car's start, and "Enemies".</summary>
    static SceneNode AddLevel(GameScene game, string name, int pieces = 2, int clients = 0)
    {
        var level = game.Scene.CreateNode(name, game.LevelsContainer);
        var road = game.Scene.CreateNode("Road", level);
        for (var i = 0; i < pieces; i++)
        {
            var piece = game.Scene.CreateNode(i.ToString("000", System.Globalization.CultureInfo.InvariantCulture), road);
            // Pieces lie one unit apart along Z. With Start and End half a unit either side of the
            // centre, piece 0 spans z 0 to 1 and piece 1 spans 1 to 2, so each end meets the next
            // start.
            piece.Position = GameScene.CarStart with { Y = 0f, Z = 0.5f + i };
            game.Scene.CreateNode("Start", piece).LocalPosition = new Vec3(0f, 0.51f, -0.5f);
            game.Scene.CreateNode("End", piece).LocalPosition = new Vec3(0f, 0.51f, 0.5f);
            // Clients go on pieces 1 to clients, never on piece 0. Asking for more than pieces - 1
            // gives fewer: 2 pieces hold one client at the most.
            if (i >= 1 && i <= clients)
            {
                var marker = game.Scene.CreateNode("Client", piece);
                var figure = game.Scene.CreateNode("ClientSprite", marker);
                figure.AddComponent<Sprite>();
                // The offset gives the loading test something to see, since loading must move the
                // figure to the centre of its marker.
                figure.LocalPosition = new Vec3(0.3f, 0f, 0.2f);
            }
        }
        var enemies = game.Scene.CreateNode("Enemies", level);
        game.Scene.CreateNode("000", enemies).AddComponent(new EnemyController { enemyAmount = 2 });
        // Levels start inactive; the controller activates the one it picks, which is what
        // ShownLevel looks for.
        level.SetActive(false);
        return level;
    }

    /// <summary>
    /// The callback adds the levels in the given order, which the duplicate-name test depends on.
    /// </summary>
    void StartWith(params string[] levels) =>
        f.Start(new GameSceneOptions { BuildLevels = false }, game =>
        {
            foreach (var name in levels)
                AddLevel(game, name);
        });

    /// <summary>
    /// Throws when two levels are active at once, so a level left on from an earlier stage fails
    /// the test; null means none is shown.
    /// </summary>
    string? ShownLevel() => f.Game.LevelsContainer.Children.SingleOrDefault(l => l.ActiveSelf)?.Name;

    [Fact]
    public void The_stored_stage_picks_its_level_wrapping_around_past_the_last()
    {
        StartWith("1", "2", "3");
        // With three levels the choice is (stage - 1) mod 3 + 1, so stage 5 gives 4 mod 3 + 1 = 2,
        // and the stages 0 and -4 play level 1. One game runs through them all, so each pass must
        // also hide the previous level.
        foreach (var (stage, expected) in new[] { (1, "1"), (3, "3"), (4, "1"), (5, "2"), (7, "1"), (0, "1"), (-4, "1") })
        {
            State.Level = stage;
            f.Game.StateMachine.PlayGame();
            Assert.Equal(expected, ShownLevel());
            Assert.True(f.Logged($"[LEVELCONTROLLER] Current: {stage} LevelIdx: {expected}"), $"stage {stage}");
        }
        Assert.Equal([(30, 30), (31, 1), (45, 15), (61, 1)],
            new[] { 30, 31, 45, 61 }.Select(stage => (stage, LevelController.LevelIndexFor(stage, 30))));
    }

    /// <summary>
    /// When the wanted number has no level the next higher one is taken: stage 2 with levels 1 and
    /// 3 plays 3. A name that is no number is not picked this way, so the third case ends at level
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1", "3" }, 2, "3")]
    [InlineData(new[] { "1", "2", "5" }, 3, "5")]
    [InlineData(new[] { "1", "2", "extra" }, 3, "1")]
    [InlineData(new[] { "2", "3" }, 1, "2")]
    public void A_missing_level_plays_the_next_one_that_exists(string[] levels, int stage, string expected)
    {
        StartWith(levels);
        State.Level = stage;
        f.Game.StateMachine.PlayGame();
        Assert.Equal(expected, ShownLevel());
    }

    [Fact]
    public void Without_levels_the_stage_starts_without_a_road()
    {
        f.Start(new GameSceneOptions { BuildLevels = false });
        f.StartStage();
        Assert.Null(f.Game.Car.tiles);
        Assert.True(f.Logged("[LEVELCONTROLLER] No level to play for stage 1; the car has no road."));
        Assert.True(Geom.Same(f.Game.CarNode.Position, GameScene.CarStart));
    }

    [Fact]
    public void A_duplicate_level_name_stops_the_registration_there()
    {
        StartWith("1", "2", "2", "3");
        // Registration follows child order and ends at the second "2", so "3" is lost although its
        // name is unique. The keys are sorted so that the check does not rest on their stored
        // order.
        Assert.Equal(["1", "2"], f.Game.Level.Levels.Keys.Order());
        Assert.Contains(f.Log.Lines, l => l.StartsWith("[LEVELCONTROLLER] Two levels are named \"2\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_a_level_puts_the_car_on_its_road_starts_its_lanes_and_shows_one_marker_per_client()
    {
        var level = default(SceneNode)!;
        f.Start(new GameSceneOptions { BuildLevels = false }, game => level = AddLevel(game, "1", pieces: 4, clients: 2));
        f.StartStage();

        Assert.Equal(["000", "001", "002", "003"], f.Game.Car.tiles!.Select(t => t.Name));
        Assert.True(Geom.Same(f.Game.CarNode.Position, GameScene.CarStart));
        Assert.True(Geom.Same(f.Game.CarNode.Forward, Vec3.UnitZ));
        // Two instances match the enemyAmount set in AddLevel, which shows that the lane was
        // started.
        Assert.Equal(2, level.Find("Enemies")!.GetChild(0).RequireComponent<EnemyController>().instances.Length);
        Assert.Equal([true, true, false, false, false, false, false, false], f.Game.ClientMarkerList.Select(c => c.Node.ActiveSelf));
        Assert.All(level.GetComponentsInChildren<Sprite>(), s => Assert.Equal(Vec3.Zero, s.Node.LocalPosition));
        // The glide starts the stage after the frame's updates: its stock is still whole.
        Assert.Equal(GameScene.PointsPerLevel, f.Game.Level.sumOfPoints);
    }

    [Fact]
    public void Points_drain_only_while_playing_never_below_zero_and_deliveries_add_to_them()
    {
        f.Start(new GameSceneOptions { BuildLevels = false });
        f.StartStage();
        var level = f.Game.Level;
        f.Click(f.Game.PauseButton);
        // Taken after the pause click, so any time that passes during the click is already
        // counted.
        var (points, time) = (level.sumOfPoints, level.levelTime);
        f.RunFor(3f);
        Assert.Equal((points, time), (level.sumOfPoints, level.levelTime));

        f.Click(f.Game.ContinueButton);
        // Sixty seconds use up the whole stock, which must stop at exactly 0. The time has a
        // tolerance because it is summed from frames.
        f.RunFor(60f);
        Assert.Equal(0f, level.sumOfPoints);
        Assert.InRange(level.levelTime, 59.9f, 60.2f);

        level.ClientPickupStarted();
        Assert.True(State.ClientActionInProgress);
        level.ClientPickupFinished();
        Assert.Equal((true, false), (State.ClientOnBoard, State.ClientActionInProgress));
        Assert.True(f.Game.ClientMarkerList[0].pickedUp.Node.ActiveSelf);
        level.ClientDeliveryStarted();
        level.ClientDeliveryFinished();
        // The stock was 0 and no frame has run since, so the 2500 of this delivery is still
        // undrained.
        Assert.Equal(2500f, level.sumOfPoints);
        Assert.Equal(1, level.clientsFinished);
        Assert.Equal((false, false), (State.ClientOnBoard, State.ClientActionInProgress));
        Assert.True(f.Game.ClientMarkerList[0].finshed.Node.ActiveSelf);

        level.PlayerCrashed();
        var crashedPoints = level.sumOfPoints;
        f.RunFor(2f);
        Assert.Equal(crashedPoints, level.sumOfPoints);
    }

    [Fact]
    public void A_win_stores_the_next_stage_and_adds_the_whole_points_while_a_restart_keeps_them()
    {
        f.Start(new GameSceneOptions { BuildLevels = false });
        State.Score = 100;
        f.StartStage();
        f.Game.Level.sumOfPoints = 123.9f;
        f.Game.Level.PlayerWon();
        // Only whole points count: 123.9 is cut to 123, and 100 + 123 = 223.
        Assert.Equal((2, 223), (State.Level, State.Score));

        // The win has already stored stage and score, so a restart must not add to them again;
        // only the values of the level itself go back to their initial state.
        f.Game.Level.Restart();
        Assert.Equal((2, 223), (State.Level, State.Score));
        Assert.Equal(GameScene.PointsPerLevel, f.Game.Level.sumOfPoints);
        Assert.Equal(0, f.Game.Level.clientsFinished);
        Assert.Equal(0f, f.Game.Level.levelTime);
    }

    [Fact]
    public void After_erasing_the_progress_the_next_stage_plays_level_one()
    {
        StartWith("1", "2");
        State.Level = 2;
        // Erasing must take effect in the running game, without a new start, or the old stage 2
        // would still be played.
        f.Game.Level.CleanPrefsStore();
        f.Game.StateMachine.PlayGame();
        Assert.Equal("1", ShownLevel());
    }
}
