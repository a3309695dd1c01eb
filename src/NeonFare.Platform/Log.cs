namespace NeonFare.Platform;

public enum LogLevel
{
    Info,
    Error,
    /// <summary>A problem the player or a maintainer must hear of (a broken save, level or configuration), whatever the switch.</summary>
    Report,
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info)
            Console.Out.WriteLine(message);
        else
            Console.Error.WriteLine(message);
    }
}

/// <summary>Keeps every line, for tests and for the desktop's diagnosis file.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries => entries;
    public IEnumerable<string> Lines => entries.Select(e => e.Message);

    public void Write(LogLevel level, string message)
    {
        lock (entries)
            entries.Add((level, message));
    }

    public bool Contains(string message) => entries.Exists(e => e.Message == message);

    public void Clear() => entries.Clear();
}

/// <summary>The game's log. The game switches it off at start; a setting keeps it on for diagnosis.</summary>
public sealed class LogChannel(ILogSink sink, bool keepOn)
{
    bool enabled = true;

    public ILogSink Sink => sink;
    public bool KeepOn => keepOn;

    public bool Enabled
    {
        get => enabled || keepOn;
        set => enabled = value;
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Report || Enabled)
            sink.Write(level, message);
    }
}

/// <summary>The game's log facade.</summary>
public static class Log
{
    /// <summary>Whether messages are kept; switching it off discards them from then on.</summary>
    public static bool Enabled
    {
        get => !Engine.IsBooted || Engine.Services.Log.Enabled;
        set
        {
            if (Engine.IsBooted)
                Engine.Services.Log.Enabled = value;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Always written: broken files and other problems a maintainer must see.</summary>
    public static void Report(string message) => Write(LogLevel.Report, message);

    static void Write(LogLevel level, string message)
    {
        if (Engine.IsBooted)
            Engine.Services.Log.Write(level, message);
        else if (level != LogLevel.Info)
            Console.Error.WriteLine(message);
    }
}
