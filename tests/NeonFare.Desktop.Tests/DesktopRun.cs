using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace NeonFare.Desktop.Tests;

/// <summary>What one run of the executable left behind.</summary>
public sealed record RunResult(int ExitCode, string Output, string Errors, string ShotsFolder)
{
    public Png Shot(string name) => Png.Load(Path.Combine(ShotsFolder, name));

    /// <summary>The demo's and host's lines on standard output, in order.</summary>
    public List<string> Lines => Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();

    public int Count(string line) => Lines.Count(l => l == line);

    public override string ToString() => $"exit {ExitCode}\n--- out\n{Output}\n--- err\n{Errors}";
}

/// <summary>Starts the game's executable, under Xvfb when it needs a display, in a fresh folder.</summary>
public static class DesktopRun
{
    public static string Executable { get; } = typeof(DesktopRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DesktopExecutable").Value!;

    /// <summary>
    /// Runs the demo scene with a script under a virtual screen of the given size. The run's files stay
    /// in runs/TEST beside the tests until the next run, so its screenshots can be looked at.
    /// </summary>
    public static RunResult Window(string script, string screen = "1280x720", string[]? args = null, [CallerMemberName] string test = "")
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "runs", test + (args == null ? "" : "-" + string.Join("", args)));
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var scriptFile = Path.Combine(folder, "script.txt");
        File.WriteAllText(scriptFile, script);
        var shots = Path.Combine(folder, "shots");
        string[] all =
        [
            "-a", "-s", $"-screen 0 {screen}x24",
            Dotnet, Executable, "--demo",
            "--script", scriptFile, "--shots", shots, "--data-dir", Path.Combine(folder, "data"),
            // A fixed step per frame: the same picture at the same moment, however slow the software renderer.
            "--fixed-dt", "0.0166667", "--frames", "3000",
            .. args ?? [],
        ];
        return Start("xvfb-run", all, shots);
    }

    /// <summary>Runs the executable without a display (for what it does before opening a window).</summary>
    public static RunResult Plain(params string[] args) => Start(Dotnet, [Executable, .. args], "");

    /// <summary>Runs the executable as if no display were there.</summary>
    public static RunResult Headless(params string[] args) => Start(Dotnet, [Executable, .. args], "", withoutDisplay: true);

    static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    static RunResult Start(string program, string[] args, string shots, bool withoutDisplay = false)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // Mesa draws in software under Xvfb; say so, rather than let it look for a GPU.
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (withoutDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish in two minutes");
        }
        return new RunResult(process.ExitCode, output.Result, errors.Result, shots);
    }
}

/// <summary>A test that needs a virtual display: skipped, and reported so, where no xvfb-run is installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public static bool Available { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, "xvfb-run")));

    public XvfbFactAttribute()
    {
        if (!Available)
            Skip = "xvfb-run is not installed: the window cannot be started";
    }
}
