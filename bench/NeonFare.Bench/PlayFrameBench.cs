using BenchmarkDotNet.Attributes;
using NeonFare.Game.Flow;
using NeonFare.Game.Scenes;
using NeonFare.Platform;

namespace NeonFare.Bench;

/// <summary>
/// A frame of game logic during play: the real scene with all levels, on the largest level, the
/// accelerator held, one fixed step a frame. God mode keeps the traffic from ending the stage, so
/// vehicles keep crossing and being replaced. Each iteration plays the first frames of a fresh stage.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class PlayFrameBench
{
    /// <summary>Frames per iteration: 36 s of play, shorter than the largest level at full speed.</summary>
    const int Frames = 1800;

    string dataFolder = "";
    ScriptedInput input = null!;
    GameScene game = null!;
    int level;

    static StateModel State => GameStateSingleton.Instance;

    [GlobalSetup]
    public void Setup()
    {
        dataFolder = Directory.CreateTempSubdirectory("neonfare-bench-").FullName;
        input = new ScriptedInput();
        Engine.Boot(new EngineOptions
        {
            DataFolder = dataFolder,
            ResourceFolder = Path.Combine(AppContext.BaseDirectory, "resources"),
            LogSink = new MemoryLogSink(),
            Input = input,
            RandomSeed = 1,
        });
        // No advertisement service: the between-stage card would pause the clock of the restarts.
        game = GameScene.Build(new GameSceneOptions { Ads = NoAdService.Instance });
        game.Scene.Load();
        level = LargestLevel();
        Prefs.SetInt("Level", level);
        State.GodMode = true;

        // From the menu as a player starts, then one whole stage, so every text, pool and list of the
        // steady play exists before anything is measured.
        Press(game.PlayButton.Rect.Center, release: true);
        for (var i = 0; State.State != GameState.STARTED; i++)
        {
            if (i > 2000)
                throw new InvalidOperationException("the stage did not start");
            game.Scene.Tick(Scene.FixedStep);
        }
        StartStage();
        var frames = 0;
        while (State.State == GameState.STARTED)
        {
            game.Scene.Tick(Scene.FixedStep);
            frames++;
        }
        if (State.State != GameState.WON || frames <= Frames)
            throw new InvalidOperationException($"the largest level ended in {State.State} after {frames} frames; a bench iteration plays {Frames}");
    }

    int LargestLevel()
    {
        SceneNode largest = null!;
        foreach (var candidate in game.LevelsContainer.Children)
        {
            if (largest == null || candidate.GetChild(0).ChildCount > largest.GetChild(0).ChildCount)
                largest = candidate;
        }
        return int.Parse(largest.Name, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The next-stage button's path into a fresh stage of the same level, the accelerator pressed.</summary>
    void StartStage()
    {
        Prefs.SetInt("Level", level);
        if (State.State != GameState.STARTED)
            game.StateMachine.LoadNextLevel();
        Press(game.Accelerator.Node.RequireComponent<Button>().Rect.Center, release: false);
        game.Scene.Tick(Scene.FixedStep);
        if (!game.Accelerator.buttonPressed)
            throw new InvalidOperationException("the accelerator is not held");
    }

    void Press(System.Numerics.Vector2 at, bool release)
    {
        input.PointerDown(at);
        if (release)
            input.PointerUp(at);
    }

    [IterationSetup]
    public void NewStage()
    {
        input.PointerUp(game.Accelerator.Node.RequireComponent<Button>().Rect.Center);
        game.Scene.Tick(Scene.FixedStep);
        if (State.State == GameState.STARTED)
            game.StateMachine.LoadNextLevel();
        StartStage();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game.Scene.Unload();
        Engine.Shutdown();
        GameStateSingleton.ResetForTests();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "Play frame")]
    public void PlayFrame()
    {
        for (var i = 0; i < Frames; i++)
            game.Scene.Tick(Scene.FixedStep);
        if (State.State != GameState.STARTED)
            throw new InvalidOperationException($"the stage left play ({State.State})");
    }
}
