using NeonFare.Game.Flow;
using NeonFare.Game.Scenes;
using NeonFare.Game.Services;

namespace NeonFare.Game.Tests;

/// <summary>
/// Boots the engine with a fresh data folder, a kept log and scripted input, and (on <see cref="Start"/>)
/// builds and loads the real game scene, which the test then drives with its own clock.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public GameFixture()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "neonfare-tests-" + Guid.NewGuid().ToString("N"));
        Boot();
    }

    public string DataFolder { get; }
    public MemoryLogSink Log { get; } = new();
    public ScriptedInput Input { get; } = new();
    public RecordingLinkOpener Links { get; } = new();
    public GameScene Game { get; private set; } = null!;
    public Scene Scene => Game.Scene;
    public static StateModel State => GameStateSingleton.Instance;

    /// <summary>Boots a fresh engine over the same data folder: the next app start of the same installation.</summary>
    public void Boot()
    {
        Engine.Boot(new EngineOptions
        {
            DataFolder = DataFolder,
            LogSink = Log,
            Input = Input,
            Links = Links,
            RandomSeed = 1,
            KeepLogOn = true,
        });
        GameStateSingleton.ResetForTests();
    }

    public GameFixture Start(GameSceneOptions? options = null, Action<GameScene>? beforeLoad = null)
    {
        Game = GameScene.Build(options);
        Scene.RethrowFaults = true;
        beforeLoad?.Invoke(Game);
        Scene.Load();
        return this;
    }

    /// <summary>Lets the start-up download of the configuration finish (frames of no game time), so its log line and its garbage land before a test measures.</summary>
    public void SettleDownload()
    {
        var until = Environment.TickCount64 + 10_000;
        while (Game.Settings.IsDownloading && Environment.TickCount64 < until)
        {
            Thread.Sleep(2);
            Scene.Tick(0);
        }
    }

    public void Tick(int frames = 1, float seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
            Scene.Tick(seconds);
    }

    public void RunFor(float seconds) => Tick((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Ticks frames until the condition holds; false when it has not within the time given.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            if (condition())
                return true;
            Tick();
        }
        return condition();
    }

    /// <summary>Presses and releases a button with the pointer, as a player does, and runs the frame.</summary>
    public void Click(Button button)
    {
        Input.PointerDown(button.Rect.Center);
        Input.PointerUp(button.Rect.Center);
        Tick();
    }

    /// <summary>Menu → play → the camera's glide → the stage has started.</summary>
    public void StartStage()
    {
        Click(Game.PlayButton);
        Assert.True(RunUntil(() => State.State == GameState.STARTED, 5f), "the glide did not start the game");
    }

    public string[] VisibleScreens() =>
        new[] { Game.InGameCanvas, Game.MenuCanvas, Game.PauseCanvas, Game.CrashCanvas, Game.WonCanvas, Game.RaterCanvas }
            .Where(s => s.ActiveSelf).Select(s => s.Name).ToArray();

    public bool Logged(string line) => Log.Contains(line);

    public void Dispose()
    {
        if (Game != null)
            Scene.Unload();
        Engine.Shutdown();
        GooglePlayGameScript.Backend = NoGameServices.Instance;
        GameStateSingleton.ResetForTests();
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
