/*
 * Stores frame times in milliseconds, keeps the start-up time from the first FirstFrameShown call
 * only, and formats both as one line on request; without frames, Summary says so instead of
 * averaging an empty list.
 */
using System.Diagnostics;
using System.Globalization;

namespace NeonFare.Desktop.Automation;

/// <summary>Frame times and the start-up time, for --timings.</summary>
public sealed class FrameTimings
{
    readonly List<double> frames = new(4096);
    double? startup;

    public void FirstFrameShown() =>
        startup ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public void Add(double seconds) => frames.Add(seconds * 1000.0);

    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        if (frames.Count == 0)
            return "timings: no frame was drawn";
        var sorted = frames.Order().ToList();
        // Nearest rank: 150 frames give ceil(148.5) - 1 = index 148.
        var p99 = sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.99) - 1)];
        return string.Create(c, $"timings: {frames.Count} frames, mean frame {frames.Average():F2} ms, 99th percentile {p99:F2} ms, start-up to first frame {startup ?? 0:F0} ms");
    }
}
