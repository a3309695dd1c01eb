namespace NeonFare.Platform.Tests.Services;

/// <summary>A booted engine over a fresh data folder and one loaded scene, driven frame by frame.</summary>
public sealed class ServiceTestBed : IDisposable
{
    public ServiceTestBed() => Boot();

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "neonfare-services-" + Guid.NewGuid().ToString("N"));
    public MemoryLogSink Log { get; } = new();
    public ScriptedInput Input { get; } = new();
    public Scene Scene { get; private set; } = null!;

    /// <summary>A fresh engine and scene over the same data folder: the next start of the same installation.</summary>
    public void Boot()
    {
        Scene?.Unload();
        Engine.Boot(new EngineOptions { DataFolder = DataFolder, LogSink = Log, Input = Input, RandomSeed = 1, KeepLogOn = true });
        Scene = new Scene { RethrowFaults = true };
        Scene.Load();
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 1.0 / 60)
            Scene.Tick(1.0 / 60);
    }

    public void Click(Button button)
    {
        Input.PointerDown(button.Rect.Center);
        Input.PointerUp(button.Rect.Center);
        Scene.Tick(1.0 / 60);
    }

    public SceneNode? Root(string name) => Scene.Roots.FirstOrDefault(r => r.Name == name && !r.IsDestroyed && r.ActiveSelf);

    public void Dispose()
    {
        Scene.Unload();
        Engine.Shutdown();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
