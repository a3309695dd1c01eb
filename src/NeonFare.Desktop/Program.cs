using NeonFare.Desktop.Automation;
using NeonFare.Desktop.Demo;
using NeonFare.Desktop.Rendering;
using NeonFare.Desktop.Sounds;
using NeonFare.Game.Flow;
using NeonFare.Game.Level;
using NeonFare.Game.Scenes;

namespace NeonFare.Desktop;

public static class Program
{
    /// <summary>
    /// The scene the window shows, built once the engine is booted: the game, or with --demo the
    /// host's own check scene. Losing the window's focus pauses a running stage.
    /// </summary>
    static Scene BuildScene(HostOptions options, IHostEvents host)
    {
        if (options.Demo)
            return DemoScene.Build(host);
        var game = GameScene.Build(new GameSceneOptions { DeveloperTools = options.Dev });
        host.PauseRequested += () =>
        {
            if (GameStateSingleton.Instance.State == GameState.STARTED)
                game.StateMachine.PauseGame();
        };
        return game.Scene;
    }

    public static int Main(string[] args)
    {
        // The level authors' check runs without a window: --check-level FILE...
        if (args is ["--check-level", .. var levelFiles])
            return LevelCheck.Run(levelFiles, Console.Out);
        HostOptions options;
        IReadOnlyList<ScriptStep>? steps;
        try
        {
            options = HostOptions.Parse(args);
            if (options.Help)
            {
                Console.WriteLine(HostOptions.HelpText);
                return 0;
            }
            if (options.ExportSoundsDir != null)
                return ExportSounds(options.ExportSoundsDir);
            steps = options.ScriptFile == null ? null : Script.Load(options.ScriptFile);
            Directory.CreateDirectory(options.ShotsDir);
        }
        catch (Exception e) when (e is UsageException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"NeonFare: {e.Message}");
            Console.Error.WriteLine("Try 'NeonFare --help'.");
            return 2;
        }

        try
        {
            return Play(options, steps);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"NeonFare: {e.Message}");
            return 1;
        }
    }

    static int Play(HostOptions options, IReadOnlyList<ScriptStep>? steps)
    {
        var input = new ScriptedInput();
        DesktopHost.CheckDisplay(options.Verbose);
        // The sound device, the engine and the loaded scene need no window, and the window needs
        // none of them: they get ready on another thread while the window opens, which halves the
        // wait for the first picture. The scene is complete before the loop starts, and from then on
        // everything runs on this thread.
        var ready = Task.Run(() =>
        {
            var audio = new RaylibAudio();
            try
            {
                Engine.Boot(new EngineOptions
                {
                    DataFolder = options.DataDir,
                    ResourceFolder = options.ResourcesDir,
                    Input = input,
                    Audio = audio,
                    RandomSeed = options.Seed ?? Environment.ProcessId,
                });
                var pauseOnFocusLoss = options.PauseOnFocusLoss
                    ?? !string.Equals(GameSettings.Current.Get("pause_on_focus_loss", "true"), "false", StringComparison.OrdinalIgnoreCase);
                var events = new HostEvents(pauseOnFocusLoss);
                var scene = BuildScene(options, events);
                scene.Load();
                return (audio, events, scene);
            }
            catch
            {
                audio.Dispose();
                throw;
            }
        });

        try
        {
            DesktopHost.OpenWindow(options);
            // The shaders compile and warm up while the scene loads.
            using var renderer = new Renderer();
            renderer.WarmUp(Letterbox.For(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
            var (_, events, scene) = ready.GetAwaiter().GetResult();
            var code = new DesktopHost(options, input, events, steps).Run(scene, renderer);
            scene.Unload();
            return code;
        }
        finally
        {
            // However the window fared, the other thread's sound device is put away.
            if (!ready.IsCompleted)
                ((IAsyncResult)ready).AsyncWaitHandle.WaitOne();
            if (ready.IsCompletedSuccessfully)
                ready.Result.audio.Dispose();
            if (Raylib_cs.Raylib.IsWindowReady())
                Raylib_cs.Raylib.CloseWindow();
        }
    }

    static int ExportSounds(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var name in ClipSynth.Names)
            ClipSynth.WriteWav(Path.Combine(folder, name + ".wav"), ClipSynth.Make(name));
        Console.WriteLine($"wrote {ClipSynth.Names.Length} sounds into {folder}");
        return 0;
    }
}
