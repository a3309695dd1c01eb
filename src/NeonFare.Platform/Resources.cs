using System.Text;
using System.Text.Json;

namespace NeonFare.Platform;

/// <summary>A packaged text resource: its name (the file name without extension) and its whole text.</summary>
public sealed record TextResource(string Name, string Text);

/// <summary>The packaged resources, read from a folder (resources/ beside the executable).</summary>
public sealed class ResourceStore(string folder)
{
    public string Folder { get; } = folder;

    /// <summary>The text resource at a path without extension ("default_config", "Levels/level_1"), or null.</summary>
    public TextResource? LoadText(string name)
    {
        var full = Path.Combine(Folder, name.Replace('/', Path.DirectorySeparatorChar));
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir))
            return null;
        var stem = Path.GetFileName(full);
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            if (IsText(file) && Path.GetFileNameWithoutExtension(file) == stem)
                return new TextResource(stem, ReadText(file));
        }
        return null;
    }

    /// <summary>Every text resource directly inside a folder, ordered by name.</summary>
    public List<TextResource> LoadAllText(string folderName)
    {
        var dir = Path.Combine(Folder, folderName);
        var result = new List<TextResource>();
        if (!Directory.Exists(dir))
            return result;
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            if (IsText(file))
                result.Add(new TextResource(Path.GetFileNameWithoutExtension(file), ReadText(file)));
        }
        return result;
    }

    static readonly Encoding[] MarkedEncodings = [Encoding.UTF32, Encoding.UTF8, Encoding.Unicode, Encoding.BigEndianUnicode];

    /// <summary>
    /// A file's text, read whole and decoded once (UTF-8 unless a byte-order mark says otherwise, as
    /// editors save them): a level file is a few kilobytes, and a reader's buffers would be many times that.
    /// </summary>
    public static string ReadText(string path)
    {
        var bytes = File.ReadAllBytes(path);
        foreach (var encoding in MarkedEncodings)
        {
            var mark = encoding.Preamble;
            if (bytes.AsSpan().StartsWith(mark))
                return encoding.GetString(bytes, mark.Length, bytes.Length - mark.Length);
        }
        return Encoding.UTF8.GetString(bytes);
    }

    // Text resources are .txt and .json files; hidden files and others (backups, pictures) are not.
    static bool IsText(string file)
    {
        var name = Path.GetFileName(file);
        return !name.StartsWith('.') && (name.EndsWith(".txt", StringComparison.Ordinal) || name.EndsWith(".json", StringComparison.Ordinal));
    }
}

/// <summary>The packaged resources facade.</summary>
public static class Resources
{
    public static TextResource? LoadText(string name) => Engine.Services.Resources.LoadText(name);

    public static List<TextResource> LoadAllText(string folder) => Engine.Services.Resources.LoadAllText(folder);
}

/// <summary>
/// The settings of the deployed game (the services' identifiers, the links), from the packaged
/// "game_settings" file. An environment variable NEONFARE_SETTING_&lt;KEY&gt; overrides one for a portable install.
/// </summary>
public sealed class GameSettings
{
    public const string ResourceName = "game_settings";

    readonly Dictionary<string, string> values;

    GameSettings(Dictionary<string, string> values) => this.values = values;

    public static GameSettings Current => Engine.Services.Settings;

    public static GameSettings FromValues(IDictionary<string, string> values) => new(new Dictionary<string, string>(values, StringComparer.Ordinal));

    internal static GameSettings Load(ResourceStore resources)
    {
        var resource = resources.LoadText(ResourceName);
        if (resource == null)
            return new GameSettings(new Dictionary<string, string>(StringComparer.Ordinal));
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(resource.Text) ?? [];
            return new GameSettings(new Dictionary<string, string>(parsed, StringComparer.Ordinal));
        }
        catch (JsonException e)
        {
            Log.Report($"[SETTINGS] '{ResourceName}' is not a flat object of texts ({e.Message}); built-in fallbacks are used.");
            return new GameSettings(new Dictionary<string, string>(StringComparer.Ordinal));
        }
    }

    /// <summary>The setting's value, or <paramref name="fallback"/> when the file does not name it.</summary>
    public string Get(string key, string fallback = "")
    {
        var env = Environment.GetEnvironmentVariable("NEONFARE_SETTING_" + key.ToUpperInvariant());
        if (!string.IsNullOrEmpty(env))
            return env;
        return values.TryGetValue(key, out var v) ? v : fallback;
    }
}
