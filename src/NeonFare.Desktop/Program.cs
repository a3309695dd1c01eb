using NeonFare.Desktop.Automation;
using NeonFare.Desktop.Demo;
using NeonFare.Desktop.Sounds;

namespace NeonFare.Desktop;

public static class Program
{
    /// <summary>
    /// The scene the window shows, built once the engine is booted. The one seam between the
    /// host and the game: the host's events (focus loss) are handed over for the game's wiring.
    /// </summary>
    static Scene BuildScene(IHostEvents host) => DemoScene.Build(host);

    public static int Main(string[] args)
    {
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
        using var audio = new RaylibAudio();
        Engine.Boot(new EngineOptions { DataFolder = options.DataDir, Input = input, Audio = audio });
        var pauseOnFocusLoss = options.PauseOnFocusLoss
            ?? !string.Equals(GameSettings.Current.Get("pause_on_focus_loss", "true"), "false", StringComparison.OrdinalIgnoreCase);
        var events = new HostEvents(pauseOnFocusLoss);

        DesktopHost.OpenWindow(options);
        try
        {
            var scene = BuildScene(events);
            scene.Load();
            var code = new DesktopHost(options, input, events, steps).Run(scene);
            scene.Unload();
            return code;
        }
        finally
        {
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
