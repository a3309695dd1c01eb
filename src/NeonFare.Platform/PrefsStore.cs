using System.Text.Json;

namespace NeonFare.Platform;

/// <summary>
/// The player's persisted integers by text key. Every change is written at once and atomically
/// (temporary file, flush to disk, rename), so a crash at any moment leaves the old or the new file.
/// A broken file found at start is set aside under a new name, reported, and the game starts from defaults.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    readonly Dictionary<string, int> values;

    PrefsStore(string path, Dictionary<string, int> values)
    {
        Path = path;
        this.values = values;
    }

    public string Path { get; }

    /// <summary>Where a broken file found at start was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    public static PrefsStore Open(string path)
    {
        if (!File.Exists(path))
            return new PrefsStore(path, new Dictionary<string, int>(StringComparer.Ordinal));
        try
        {
            var text = File.ReadAllText(path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(text)
                ?? throw new JsonException("the file holds null");
            return new PrefsStore(path, new Dictionary<string, int>(parsed, StringComparer.Ordinal));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = AtomicFile.SetAside(path);
            Log.Report($"[PREFS] The saved progress in '{path}' is unreadable ({e.Message}); it was kept as '{aside}' and the game starts from the defaults.");
            return new PrefsStore(path, new Dictionary<string, int>(StringComparer.Ordinal)) { SetAsidePath = aside };
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value && File.Exists(Path))
            return;
        values[key] = value;
        Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    void Save() => AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(values));
}

/// <summary>The player's persisted values.</summary>
public static class Prefs
{
    static PrefsStore Store => Engine.Services.Prefs;

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteAll() => Store.DeleteAll();
}

/// <summary>Replaces a file so that a crash at any moment leaves either the old or the new content.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = System.IO.Path.Combine(folder, "." + System.IO.Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A write that failed half way leaves the old file, and no stray temporary beside it.
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Moves a broken file out of the way under a new name, so a fresh start loses nothing that
    /// could still be mended by hand. Returns where it went, or why it could not be moved.
    /// </summary>
    public static string SetAside(string path)
    {
        var stem = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        // A name of its own, so an earlier kept file is never in the way (or replaced).
        var aside = stem;
        for (var n = 2; File.Exists(aside); n++)
            aside = $"{stem}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(could not be moved: " + path + ")";
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the next write replaces it.
        }
    }
}
