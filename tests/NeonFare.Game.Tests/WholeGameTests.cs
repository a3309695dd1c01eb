using NeonFare.Game.Flow;
using NeonFare.Game.Scenes;
using Xunit.Abstractions;

namespace NeonFare.Game.Tests;

/// <summary>The whole game headless: every shipped level played from the menu through the HUD's pedals.</summary>
public sealed class WholeGameTests(ITestOutputHelper output) : IDisposable
{
    readonly GameFixture f = new();

    static StateModel State => GameFixture.State;

    public void Dispose() => f.Dispose();

    public sealed record Result(int Level, GameState End, float Time, float Points, int Clients, int Crossings);

    /// <summary>Starts the stored stage from the menu (the play button and the camera's glide) and drives it to its end.</summary>
    Result Play(int stage, bool careful, float maxSeconds = 400f)
    {
        Prefs.SetInt("Level", stage);
        f.Start();
        f.StartStage();
        var driver = new TestDriver(f, careful);
        var level = f.Game.Level;
        for (var t = 0f; t < maxSeconds && State.State == GameState.STARTED; t += GameFixture.Frame)
        {
            driver.Drive();
            f.Tick();
        }
        return new Result(stage, State.State, level.levelTime, level.sumOfPoints, level.clientsFinished, driver.CrossingCount);
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        var count = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "resources", "Levels"), "level_*.txt").Length;
        for (var i = 1; i <= count; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_careful_driver_wins_every_level_with_points_left_and_every_client_delivered(int stage)
    {
        var result = Play(stage, careful: true);
        output.WriteLine("careful " + result);
        Assert.Equal(GameState.WON, result.End);
        Assert.True(result.Points > 0f, $"no points left: {result}");
        Assert.Equal(0, State.CurrentRevivesInLevel);
        Assert.False(State.GodMode);
        var pickups = f.Game.Car.tiles!.Count(t => t.Type == Vehicle.TileType.Client);
        Assert.Equal(pickups, result.Clients);
        Assert.True(pickups <= GameScene.ClientMarkers);
        Assert.Equal(stage + 1, State.Level);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_driver_holding_the_accelerator_crashes_where_traffic_crosses_the_road(int stage)
    {
        var result = Play(stage, careful: false);
        output.WriteLine("careless " + result);
        if (result.Crossings > 0)
            Assert.Equal(GameState.CRASHED, result.End);
        else
            Assert.Equal(GameState.WON, result.End);
    }

    [Fact]
    public void Steady_play_on_the_largest_level_allocates_nothing()
    {
        f.Start(new GameSceneOptions { Ads = NoAdService.Instance });
        var largest = f.Game.LevelsContainer.Children.MaxBy(l => l.GetChild(0).ChildCount)!;
        var level = int.Parse(largest.Name, System.Globalization.CultureInfo.InvariantCulture);
        Prefs.SetInt("Level", level);
        State.GodMode = true;
        f.StartStage();
        f.Input.KeyDown(InputKey.Up);

        // Two whole stages first, in frames of one fixed step: every text, every list and enough
        // recycled vehicles of each kind exist by then.
        void NextStage()
        {
            Prefs.SetInt("Level", level);
            f.Game.StateMachine.LoadNextLevel();
            f.Input.KeyDown(InputKey.Up);
        }
        for (var stage = 0; stage < 2; stage++)
        {
            for (var i = 0; i < 10000 && State.State == GameState.STARTED; i++)
                f.Scene.Tick(Scene.FixedStep);
            Assert.Equal(GameState.WON, State.State);
            NextStage();
        }
        f.Scene.Tick(Scene.FixedStep);
        Assert.True(f.Game.Accelerator.buttonPressed);

        // Frame by frame: nothing is allocated, except when more vehicles of a kind are on the road at
        // once than ever before and a copy has to be made rather than recycled.
        f.SettleDownload();
        var copies = f.Scene.CopiesMade;
        var framesWithCopies = 0;
        for (var i = 0; i < 1500; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var made = f.Scene.CopiesMade;
            f.Scene.Tick(Scene.FixedStep);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (f.Scene.CopiesMade != made)
                framesWithCopies++;
            else
                Assert.True(allocated == 0, $"frame {i} allocated {allocated} bytes");
        }
        Assert.Equal(GameState.STARTED, State.State);
        Assert.True(f.Game.Level.clientsFinished > 0, "the measured frames include client stops");
        Assert.InRange(f.Scene.CopiesMade - copies, 0, 5);
        output.WriteLine($"vehicle copies made in 1500 frames: {f.Scene.CopiesMade - copies} (in {framesWithCopies} frames)");
    }
}
