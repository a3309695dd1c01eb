/*
 * Turns script text into a flat list of steps, each with a delay counted from the step before it;
 * ScriptRunner plays them later. Load reads the file, Parse strips comments and splits lines into
 * words, and ParseLine yields one or two steps for a line. The inner methods throw a
 * UsageException that says only what is wrong, and Parse adds the source and the line number.
 */
using System.Globalization;
using Raylib_cs;

namespace NeonFare.Desktop.Automation;

public enum ScriptAction
{
    KeyDown,
    KeyUp,
    Trigger,
    Press,
    Release,
    Move,
    Focus,
    /// <summary>
    /// Does nothing when run; only its delay counts, as the next step is timed from it.
    /// </summary>
    Wait,
    Screenshot,
    Quit,
}

/// <summary>One action of a script, run <see cref="DelaySeconds"/> or <see cref="DelayFrames"/> after the one before it.</summary>
public sealed record ScriptStep(int Line, ScriptAction Action, double DelaySeconds = 0, long DelayFrames = 0)
{
    /// <summary>
    /// An action fills only the properties it uses; the others keep their defaults.
    /// </summary>
    public KeyboardKey Key { get; init; }
    public Vec2 Point { get; init; }
    /// <summary>
    /// A trigger's position from -1 to 1, or for Focus 1 for on and 0 for off.
    /// </summary>
    public float Value { get; init; }
    public bool Right { get; init; }
    public string Name { get; init; } = "";
}

/// <summary>Reads a script of player actions (the format is in the --help text).</summary>
public static class Script
{
    static readonly Dictionary<string, KeyboardKey> Keys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Up"] = KeyboardKey.Up,
        ["Down"] = KeyboardKey.Down,
        ["W"] = KeyboardKey.W,
        ["S"] = KeyboardKey.S,
        ["Space"] = KeyboardKey.Space,
        ["Esc"] = KeyboardKey.Escape,
        ["Escape"] = KeyboardKey.Escape,
        ["Enter"] = KeyboardKey.Enter,
        ["F11"] = KeyboardKey.F11,
    };

    public static List<ScriptStep> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that can't be read is reported in the same way as a mistake in the script.
            throw new UsageException($"cannot read the script '{path}': {e.Message}");
        }
        return Parse(text, path);
    }

    public static List<ScriptStep> Parse(string text, string source)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            // The rest of the line is dropped from the first # on, so no argument can contain one.
            var hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            // The carriage return counts as a separator, so files with Windows line ends read the
            // same.
            var words = line.Split((char[])[' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
                continue;
            try
            {
                // ParseLine is lazy and throws only while it is enumerated; AddRange does that
                // inside the try, so the catch sees its errors.
                steps.AddRange(ParseLine(n + 1, words));
            }
            catch (UsageException e)
            {
                throw new UsageException($"{source}:{n + 1}: {e.Message} (in '{lines[n].Trim()}')");
            }
        }
        return steps;
    }

    static IEnumerable<ScriptStep> ParseLine(int line, string[] words)
    {
        double delaySeconds = 0;
        long delayFrames = 0;
        var at = 0;
        if (words[0].StartsWith('+'))
        {
            // "+30f" means 30 frames, "+1.5s" or "+1.5" means seconds.
            var offset = words[0][1..];
            if (offset.EndsWith('f'))
                delayFrames = HostOptions.ParseNumber("a frame offset", offset[..^1], 0, int.MaxValue);
            else
                delaySeconds = HostOptions.ParseSeconds("a time offset", offset.TrimEnd('s'), 0, 86400);
            at = 1;
        }
        if (at >= words.Length)
            throw new UsageException("an offset needs an action after it");
        // Only the verb ignores case here: "KEY down up" is read, but "key DOWN up" fails its
        // guard and ends in the default case.
        var verb = words[at].ToLowerInvariant();
        var args = words[(at + 1)..];
        // Gives a step the line's offset; the second step of a line is built without it, or the
        // offset would count twice.
        ScriptStep Step(ScriptAction action) => new(line, action, delaySeconds, delayFrames);

        switch (verb)
        {
            case "key" when args.Length == 2 && args[0] is "down" or "up":
                if (!Keys.TryGetValue(args[1], out var key))
                    throw new UsageException($"unknown key '{args[1]}'; the keys are {string.Join(", ", Keys.Keys)}");
                yield return Step(args[0] == "down" ? ScriptAction.KeyDown : ScriptAction.KeyUp) with { Key = key };
                break;
            case "trigger" when args.Length == 2 && args[0] is "left" or "right":
                // ParseSeconds serves as a number parser with limits here, -1 to 1.
                yield return Step(ScriptAction.Trigger) with
                {
                    Right = args[0] == "right",
                    Value = (float)HostOptions.ParseSeconds("a trigger", args[1], -1, 1),
                };
                break;
            case "press" or "release" or "move" or "click" when args.Length == 2:
                var point = new Vec2(Coordinate(args[0]), Coordinate(args[1]));
                // The release comes one frame after the press, so the button is down across a
                // frame boundary.
                if (verb == "click")
                {
                    yield return Step(ScriptAction.Press) with { Point = point };
                    yield return new ScriptStep(line, ScriptAction.Release, DelayFrames: 1) { Point = point };
                }
                else
                {
                    var action = verb switch { "press" => ScriptAction.Press, "release" => ScriptAction.Release, _ => ScriptAction.Move };
                    yield return Step(action) with { Point = point };
                }
                break;
            case "focus" when args.Length == 1 && args[0] is "on" or "off":
                yield return Step(ScriptAction.Focus) with { Value = args[0] == "on" ? 1 : 0 };
                break;
            case "wait" when args.Length == 1:
                // The first step takes up the line's offset and the second the wait itself: "+1
                // wait 2" lets the next step count from 3 seconds on.
                yield return Step(ScriptAction.Wait);
                yield return new ScriptStep(line, ScriptAction.Wait, HostOptions.ParseSeconds("wait", args[0].TrimEnd('s'), 0, 86400));
                break;
            case "frames" when args.Length == 1:
                yield return Step(ScriptAction.Wait);
                yield return new ScriptStep(line, ScriptAction.Wait, DelayFrames: HostOptions.ParseNumber("frames", args[0], 0, int.MaxValue));
                break;
            case "screenshot" when args.Length == 1:
                var name = args[0];
                // A name with a folder in it differs from its own GetFileName and is refused.
                if (Path.GetFileName(name) != name || !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    throw new UsageException("a screenshot is a plain file name ending in .png");
                yield return Step(ScriptAction.Screenshot) with { Name = name };
                break;
            case "quit" when args.Length == 0:
                yield return Step(ScriptAction.Quit);
                break;
            default:
                throw new UsageException($"cannot read the action '{string.Join(' ', words[at..])}'");
        }
    }

    /// <summary>
    /// TryParse also accepts NaN and infinity, so the finite check is needed to keep them out of a
    /// point.
    /// </summary>
    static float Coordinate(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new UsageException($"'{text}' is not a coordinate");
}
