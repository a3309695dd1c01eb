/*
 * Turns the command-line arguments into one settings object that start-up and the frame loop read.
 * Parse begins with the defaults held by the properties and walks the arguments once, overwriting
 * a property per recognised option, so a repeated option keeps its last value. Values that need
 * checking go through ParseSize, ParseNumber or ParseSeconds, and a bad one ends parsing with a
 * UsageException, which Program.Main prints before returning 2. Properties left null mean "not
 * given", and their readers choose the fallback.
 */
using System.Globalization;

namespace NeonFare.Desktop;

/// <summary>The command line of the game's executable.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// The text is printed exactly as laid out here, less the indentation of the closing quotes. It
    /// repeats by hand the defaults and limits set below and the exit codes returned by
    /// Program.Main and DesktopHost.Run, so change them together.
    /// </summary>
    public const string HelpText = """
        Neon Fare: a synthwave arcade driving game.

        Usage: NeonFare [options]

          --data-dir DIR      keep saves and caches in DIR instead of the per-user data folder
          --size WxH          start the window at W by H pixels (default 1280x720)
          --no-vsync          draw as fast as possible (for timing)
          --no-focus-pause    keep a running stage going when the window loses focus
          --timings           print the mean frame time, the 99th percentile and the time from
                              start-up to the first frame when the game ends
          --frames N          quit after N frames
          --fixed-dt SECONDS  hand the game this many seconds per frame instead of the real time,
                              so scripted runs repeat exactly even on a slow renderer
          --script FILE       play the actions of FILE as if a player did them (see below)
          --shots DIR         folder for the screenshots a script takes (default: the current folder)
          --export-sounds DIR write the game's synthesised sounds into DIR as .wav files and quit
          --demo              show the host's own check scene (every kind of drawing) instead of the game
          --verbose           show the graphics library's own log
          --help              show this text
          --check-level FILE...  check level files and draw them as the player sees them (no window)

        Exit codes: 0 done, 1 the window or its pictures failed, 2 a wrong option or script line,
        3 the scene reported failures during a scripted run.

        Controls: Up/W accelerate, Down/S/Space brake, Esc pause and back, Enter confirm,
        F11 fullscreen; the on-screen pedals with the mouse; a gamepad's triggers.

        A script has one action a line; '#' starts a comment. A line may begin with an offset,
        '+1.5s' (seconds of game-handed time) or '+10f' (frames), after which it runs, counted from
        the line before; without one it runs in the same frame as the line before.
          key down NAME | key up NAME    a key (Up Down W S Space Esc Enter F11)
          trigger left|right VALUE      a gamepad trigger, -1 at rest to 1 fully pressed
          press X Y | release X Y        the left mouse button, at reference coordinates (1280x720)
          click X Y                      press, and release in the next frame
          move X Y                       the mouse pointer
          focus off | focus on           the window losing or regaining focus
          wait SECONDS | frames N        wait before the next line
          screenshot NAME.png            save the window's picture into the --shots folder
          quit                           end the game
        """;

    public string? DataDir { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool VSync { get; private set; } = true;
    /// <summary>
    /// Parsing sets this to false or leaves it null. Null lets Program.Play consult the stored game
    /// setting, which a plain bool could not tell apart from an explicit choice.
    /// </summary>
    public bool? PauseOnFocusLoss { get; private set; }
    public bool Timings { get; private set; }
    /// <summary>
    /// DesktopHost.Run compares its frame count with this after drawing each frame. Null makes that
    /// comparison false, so there is no limit; 1 stops after a single drawn frame.
    /// </summary>
    public long? Frames { get; private set; }
    /// <summary>
    /// When null, each frame's tick gets the measured time since the previous frame. When set, this
    /// value is the tick's delta and also drives a script's second-based offsets.
    /// </summary>
    public double? FixedDt { get; private set; }
    public string? ScriptFile { get; private set; }
    public string ShotsDir { get; private set; } = ".";
    public string? ExportSoundsDir { get; private set; }
    public bool Verbose { get; private set; }
    public bool Demo { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Reads the arguments; a wrong one throws <see cref="UsageException"/> with a message for the player.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves the loop's own index onto the value, so the loop then steps past it: with
            // "--frames 10 --demo", i goes from 0 to 1 here and the next turn reads "--demo" at 2.
            // The following argument is taken whatever it looks like, so "--shots --demo" names a
            // folder "--demo". An option at the very end has nothing to take and throws.
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{arg} needs a value");
            switch (arg)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--size": (o.Width, o.Height) = ParseSize(Value()); break;
                case "--no-vsync": o.VSync = false; break;
                case "--demo": o.Demo = true; break;
                case "--no-focus-pause": o.PauseOnFocusLoss = false; break;
                case "--timings": o.Timings = true; break;
                case "--frames": o.Frames = ParseNumber(arg, Value(), 1, long.MaxValue); break;
                case "--fixed-dt": o.FixedDt = ParseSeconds(arg, Value(), 1e-4, 1); break;
                case "--script": o.ScriptFile = Value(); break;
                case "--shots": o.ShotsDir = Value(); break;
                case "--export-sounds": o.ExportSoundsDir = Value(); break;
                case "--verbose": o.Verbose = true; break;
                // Only records the request; the remaining arguments are still parsed, so an
                // unknown option after --help throws before the text can be shown.
                case "--help" or "-h": o.Help = true; break;
                // --check-level has no case because Program.Main handles it before parsing, and
                // only as the first argument.
                default: throw new UsageException($"unknown option '{arg}'");
            }
        }
        return o;
    }

    static (int, int) ParseSize(string text)
    {
        // The separator is a lower-case x, and exactly two parts must result: "1280x720" gives
        // 1280 and 720, while "1280X720" stays one part and is refused. NumberStyles.None admits
        // digits only, so signs and spaces fail as well.
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 160 and <= 16384 && h is >= 90 and <= 16384)
            return (w, h);
        throw new UsageException($"--size wants WIDTHxHEIGHT such as 1280x720 (at least 160x90), not '{text}'");
    }

    /// <summary>
    /// Both limits are inclusive. Text with a sign, a space or a decimal point, and numbers too
    /// large for a long, fail in TryParse and end in the same exception as a value out of range.
    /// </summary>
    internal static long ParseNumber(string what, string text, long min, long max) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new UsageException($"{what} wants a whole number from {min}, not '{text}'");

    /// <summary>
    /// Accepts signs, surrounding spaces and exponents, so "1e-2" reads as 0.01. The invariant
    /// culture keeps the point as decimal separator on every system. NaN parses but fails both
    /// comparisons, so it is refused like a number out of range.
    /// </summary>
    internal static double ParseSeconds(string what, string text, double min, double max) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= min && s <= max
            ? s
            : throw new UsageException($"{what} wants seconds from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
}

/// <summary>A wrong command line or script: its message tells the player what to change.</summary>
public sealed class UsageException(string message) : Exception(message);
