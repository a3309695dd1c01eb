using System.Diagnostics;
using NeonFare.Desktop.Automation;
using NeonFare.Desktop.Devices;
using NeonFare.Desktop.Rendering;
using Raylib_cs;

namespace NeonFare.Desktop;

/// <summary>
/// The window and its loop: each frame reads the devices (or a script's), ticks the scene once
/// with the frame's delta and draws it.
/// </summary>
public sealed class DesktopHost : IScriptTarget
{
    readonly HostOptions options;
    readonly DeviceInput devices;
    readonly HostEvents events;
    readonly ScriptRunner? script;
    readonly FrameTimings timings = new();
    Letterbox box;
    readonly List<string> shots = [];
    bool quit;
    int failures;

    public DesktopHost(HostOptions options, ScriptedInput input, HostEvents events, IReadOnlyList<ScriptStep>? steps)
    {
        this.options = options;
        this.events = events;
        devices = new DeviceInput(input);
        script = steps == null ? null : new ScriptRunner(steps);
    }

    public static void OpenWindow(HostOptions options)
    {
        // Without a display the windowing library fails and the graphics library crashes on: say why instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("there is no display to open the window on (DISPLAY is not set; xvfb-run gives a virtual one)");
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.All : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Neon Fare");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is there a display?)");
        // Esc belongs to the game (pause and back), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (!options.VSync)
            Raylib.SetTargetFPS(0);
    }

    /// <summary>Runs until the window closes, the script quits or the frame limit is reached. Returns the exit code.</summary>
    public int Run(Scene scene)
    {
        using var renderer = new Renderer();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var handed = 0.0;
        long frame = 0;
        while (!quit && !Raylib.WindowShouldClose())
        {
            var now = clock.Elapsed.TotalSeconds;
            var real = now - last;
            last = now;
            if (frame > 0)
                timings.Add(real);
            var dt = options.FixedDt ?? real;

            box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            script?.Advance(handed, frame, this);
            var toggleFullscreen = devices.Poll(scene, box, events);

            scene.Tick(dt);
            handed += dt;

            var look = new PointerLook(devices.Pointer, devices.PointerHeld, devices.HeldKeys);
            renderer.Draw(scene, box, look, shots.Count == 0 ? null : SaveShots);
            timings.FirstFrameShown();
            // After the frame, so the picture just drawn and the window it was drawn for agree.
            if (toggleFullscreen)
                Raylib.ToggleBorderlessWindowed();
            frame++;
            if (frame >= options.Frames)
                quit = true;
        }
        if (options.Timings)
            Console.WriteLine(timings.Summary());
        if (script != null && scene.Faults.Count > 0)
        {
            Console.Error.WriteLine($"NeonFare: the scene reported {scene.Faults.Count} failure(s) during the scripted run");
            return 3;
        }
        return failures > 0 ? 1 : 0;
    }

    void SaveShots(Letterbox drawn)
    {
        foreach (var name in shots)
        {
            var path = Path.Combine(options.ShotsDir, name);
            try
            {
                Renderer.SavePicture(path, drawn);
                Console.WriteLine($"screenshot {path}");
            }
            catch (IOException e)
            {
                failures++;
                Console.Error.WriteLine($"NeonFare: {e.Message}");
            }
        }
        shots.Clear();
    }

    // ---- A script's actions ----

    void IScriptTarget.Key(KeyboardKey key, bool down) => devices.ScriptKey(key, down);

    void IScriptTarget.Trigger(bool right, float value) => devices.ScriptTrigger(right, value);

    void IScriptTarget.Mouse(Vec2 reference, bool? button) => devices.ScriptMouse(box.ToWindow(reference), button);

    void IScriptTarget.Focus(bool focused) => devices.ScriptFocus(focused);

    void IScriptTarget.Screenshot(string name) => shots.Add(name);

    void IScriptTarget.Quit() => quit = true;
}
