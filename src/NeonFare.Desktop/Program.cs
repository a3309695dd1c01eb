/*
 * Starts the program and turns its outcome into the process exit code. Main first serves the jobs
 * that need no window (level check, help, sound export), then loads the script and hands over to
 * Play. Play boots the engine, opens the window, builds the scene and runs DesktopHost's loop
 * until it returns a code.
 */
using NeonFare.Desktop.Automation;
using NeonFare.Desktop.Demo;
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
        var game = GameScene.Build();
        // The event arrives on any loss of focus while the setting is on, so the state is checked
        // here: outside a started stage nothing happens.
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
            // Made before the window opens, so an unusable folder ends the run at once with code 2
            // and not at the first screenshot.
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
            // OpenWindow and FullScreenShader report their failures with this exception type;
            // other types are not caught here.
            Console.Error.WriteLine($"NeonFare: {e.Message}");
            return 1;
        }
    }

    static int Play(HostOptions options, IReadOnlyList<ScriptStep>? steps)
    {
        // The engine and DesktopHost share this one object: what DeviceInput writes into it during
        // a poll is what the engine is given as input.
        var input = new ScriptedInput();
        using var audio = new RaylibAudio();
        Engine.Boot(new EngineOptions { DataFolder = options.DataDir, Input = input, Audio = audio });
        // The command line wins over the stored setting. Without the option, only "false" in any
        // casing turns pausing off; a missing setting counts as "true".
        var pauseOnFocusLoss = options.PauseOnFocusLoss
            ?? !string.Equals(GameSettings.Current.Get("pause_on_focus_loss", "true"), "false", StringComparison.OrdinalIgnoreCase);
        var events = new HostEvents(pauseOnFocusLoss);

        DesktopHost.OpenWindow(options);
        try
        {
            var scene = BuildScene(options, events);
            scene.Load();
            var code = new DesktopHost(options, input, events, steps).Run(scene);
            scene.Unload();
            return code;
        }
        finally
        {
            // Runs after Run has disposed its renderer, whose graphics resources need the window's
            // context, and before the audio is disposed on leaving the method.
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
