using NeonFare.Game.Level;
using NeonFare.Game.Scenes;

namespace NeonFare.Game.Tests.Level;

/// <summary>
/// A booted engine with a temp data folder and a temp resource folder, a scene with a levels
/// container and a level builder that uses the real templates.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "neonfare-levels-" + Guid.NewGuid().ToString("N"));

    public LevelFixture(params (string Name, string Text)[] levelFiles)
    {
        var levels = Path.Combine(root, "resources", "Levels");
        Directory.CreateDirectory(levels);
        foreach (var (name, text) in levelFiles)
            File.WriteAllText(Path.Combine(levels, name + ".txt"), text);
        Engine.Boot(new EngineOptions
        {
            DataFolder = Path.Combine(root, "data"),
            ResourceFolder = Path.Combine(root, "resources"),
            LogSink = Log,
            Input = new ScriptedInput(),
            RandomSeed = 1,
        });
        Scene = new Scene { RethrowFaults = true };
        Levels = Scene.CreateNode("Levels");
        Builder = RoadTemplates.AddLevelBuilder(Scene.CreateNode("LevelBuilder"), Levels);
    }

    public MemoryLogSink Log { get; } = new();
    public Scene Scene { get; }
    public SceneNode Levels { get; }
    public TileDataManager Builder { get; }

    /// <summary>The level files the game ships, beside the test binaries.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "resources", "Levels");

    public static List<TextResource> ShippedLevels() =>
        [.. Directory.GetFiles(ShippedFolder, "*.txt").Order(StringComparer.Ordinal)
            .Select(f => new TextResource(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)))];

    /// <summary>Loads the scene: the builder's creation step builds every level file of the resource folder.</summary>
    public void Load() => Scene.Load();

    public IEnumerable<string> Reports => Log.Entries.Where(e => e.Level == LogLevel.Report).Select(e => e.Message);

    public void Dispose()
    {
        Scene.Unload();
        Engine.Shutdown();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
