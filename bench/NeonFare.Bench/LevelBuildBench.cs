using BenchmarkDotNet.Attributes;
using NeonFare.Game.Level;
using NeonFare.Game.Scenes;
using NeonFare.Platform;

namespace NeonFare.Bench;

/// <summary>Start-up cost of the levels: reading and building the 30 shipped level files into a fresh scene.</summary>
[MemoryDiagnoser]
public class LevelBuildBench
{
    const int Pieces = 3300;

    string dataFolder = "";
    SceneNode[] templates = [];

    [GlobalSetup]
    public void Boot()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "neonfare-bench-" + Guid.NewGuid().ToString("N"));
        Engine.Boot(new EngineOptions
        {
            DataFolder = dataFolder,
            ResourceFolder = Path.Combine(AppContext.BaseDirectory, "resources"),
            LogSink = new MemoryLogSink(),
            RandomSeed = 1,
        });
        templates = [.. RoadTemplates.RoadPieces().Select(p => p.prefab), RoadTemplates.EnemySpawner()];
    }

    [GlobalCleanup]
    public void Shutdown()
    {
        Engine.Shutdown();
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>Reading and parsing alone, to tell the parser's share from the copying of templates.</summary>
    [Benchmark]
    public int ParseAllLevels()
    {
        var tiles = 0;
        foreach (var file in Resources.LoadAllText("Levels"))
            tiles += FileParser.Load(file).tiles.Count;
        return tiles;
    }

    [Benchmark]
    public int BuildAllLevels()
    {
        var scene = new Scene();
        var levels = scene.CreateNode("Levels");
        RoadTemplates.AddLevelBuilder(scene.CreateNode("LevelBuilder"), levels);
        scene.Load();
        scene.Unload();
        if (levels.ChildCount != 30)
            throw new InvalidOperationException($"built {levels.ChildCount} levels, not 30");
        return levels.ChildCount;
    }

    /// <summary>The engine's copying alone: as many copies as the levels have pieces, into a loaded scene, so each wakes.</summary>
    [Benchmark]
    public int CopyTemplates()
    {
        var scene = new Scene();
        scene.Load();
        for (var i = 0; i < Pieces; i++)
            scene.Instantiate(templates[i % templates.Length]);
        scene.Unload();
        return scene.Roots.Count;
    }
}
