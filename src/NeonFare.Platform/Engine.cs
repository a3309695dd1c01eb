namespace NeonFare.Platform;

/// <summary>What the host installs at boot: where data and resources live and which backings serve the facades.</summary>
public sealed class EngineOptions
{
    /// <summary>The per-user data folder; null takes NEONFARE_DATA or the platform's local application data + "NeonFare".</summary>
    public string? DataFolder { get; init; }

    /// <summary>The folder that holds the packaged resources; null takes "resources" beside the executable.</summary>
    public string? ResourceFolder { get; init; }

    public ILogSink? LogSink { get; init; }
    public IInputSource? Input { get; init; }
    public IAudioBackend? Audio { get; init; }
    public ILinkOpener? Links { get; init; }
    public int RandomSeed { get; init; } = Environment.ProcessId;

    /// <summary>Keeps the game's log on even after the game switches it off (diagnosis).</summary>
    public bool? KeepLogOn { get; init; }
}

/// <summary>The process-wide engine facilities, reached through the static facades (<see cref="Log"/>, <see cref="Prefs"/>, ...).</summary>
public static class Engine
{
    static EngineServices? current;

    public static EngineServices Services => current ?? throw new InvalidOperationException("The engine has not been booted");

    public static bool IsBooted => current != null;

    /// <summary>Installs a fresh set of backings; the previous ones are dropped.</summary>
    public static EngineServices Boot(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var dataFolder = options.DataFolder
            ?? Environment.GetEnvironmentVariable("NEONFARE_DATA")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "NeonFare");
        var resourceFolder = options.ResourceFolder ?? Path.Combine(AppContext.BaseDirectory, "resources");
        var keepLog = options.KeepLogOn ?? Environment.GetEnvironmentVariable("NEONFARE_LOG") is "1" or "true";
        var log = new LogChannel(options.LogSink ?? new ConsoleLogSink(), keepLog);
        current = new EngineServices(log);
        Directory.CreateDirectory(dataFolder);
        current.DataFolder = dataFolder;
        current.Resources = new ResourceStore(resourceFolder);
        current.Settings = GameSettings.Load(current.Resources);
        current.Prefs = PrefsStore.Open(Path.Combine(dataFolder, PrefsStore.FileName));
        current.Input = options.Input ?? new ScriptedInput();
        current.Audio = options.Audio ?? new SilentAudio();
        current.Links = options.Links ?? new RecordingLinkOpener();
        current.Random = new GameRandom(options.RandomSeed);
        return current;
    }

    public static void Shutdown() => current = null;
}

public sealed class EngineServices
{
    internal EngineServices(LogChannel log) => Log = log;

    public LogChannel Log { get; }
    public string DataFolder { get; internal set; } = "";
    public ResourceStore Resources { get; internal set; } = null!;
    public GameSettings Settings { get; internal set; } = null!;
    public PrefsStore Prefs { get; internal set; } = null!;
    public IInputSource Input { get; internal set; } = null!;
    public IAudioBackend Audio { get; internal set; } = null!;
    public ILinkOpener Links { get; internal set; } = null!;
    public GameRandom Random { get; internal set; } = null!;
}

/// <summary>The clocks of the current scene.</summary>
public static class GameTime
{
    static GameClock Clock => Scene.Require.Clock;

    public static float Time => Clock.Time;
    public static float DeltaTime => Clock.DeltaTime;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static double RealtimeSinceStartup => Clock.RealtimeSinceStartup;

    public static bool Paused
    {
        get => Clock.Paused;
        set => Clock.Paused = value;
    }
}

/// <summary>Seedable random numbers for the game.</summary>
public sealed class GameRandom(int seed)
{
    readonly Random random = new(seed);

    public static GameRandom Shared => Engine.Services.Random;

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float between the two bounds, both included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min)
            return min;
        // Drawing over [0, 1] inclusive: 2^24 + 1 evenly spaced values, so both ends can come up.
        // Weighting the bounds (rather than min + span * unit) lands exactly on max when unit is 1.
        var unit = random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return Math.Clamp(min * (1f - unit) + max * unit, min, max);
    }
}
