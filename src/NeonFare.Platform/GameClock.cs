namespace NeonFare.Platform;

/// <summary>
/// The scene's clocks: scaled game time, frame and fixed-step durations, the real frame duration
/// and real seconds since start. Pausing stops the game clock (frames still run, with zero duration).
/// </summary>
public sealed class GameClock
{
    double time;
    double fixedTime;
    double realtime;
    bool inFixedStep;

    public GameClock(double realtimeAtStart = 0) => realtime = realtimeAtStart;

    /// <summary>Scaled seconds since the game started (the fixed-step time inside a fixed step).</summary>
    public float Time => (float)(inFixedStep ? fixedTime : time);

    public double TimeDouble => inFixedStep ? fixedTime : time;

    /// <summary>Scaled duration of this frame, or of the fixed step while one runs.</summary>
    public float DeltaTime { get; private set; }

    public float FrameDeltaTime { get; private set; }
    public float FixedDeltaTime { get; } = Scene.FixedStep;
    public float UnscaledDeltaTime { get; private set; }
    public double RealtimeSinceStartup => realtime;
    public bool InFixedStep => inFixedStep;
    public long FixedStepCount { get; private set; }

    /// <summary>While set, the game clock stands still, as a phone pauses an app that something covers.</summary>
    public bool Paused { get; set; }

    internal void BeginFrame(double realSeconds)
    {
        if (double.IsNaN(realSeconds) || realSeconds < 0)
            realSeconds = 0;
        realtime += realSeconds;
        UnscaledDeltaTime = (float)realSeconds;
        var scaled = Paused ? 0.0 : Math.Min(realSeconds, Scene.MaxOwedPerFrame);
        time += scaled;
        FrameDeltaTime = (float)scaled;
        DeltaTime = FrameDeltaTime;
    }

    internal bool TryBeginFixedStep()
    {
        // A tiny tolerance keeps 0.02 s frames from drifting into skipped steps through rounding.
        if (fixedTime + FixedDeltaTime > time + 1e-9)
            return false;
        fixedTime += FixedDeltaTime;
        inFixedStep = true;
        DeltaTime = FixedDeltaTime;
        FixedStepCount++;
        return true;
    }

    internal void EndFixedStep()
    {
        inFixedStep = false;
        DeltaTime = FrameDeltaTime;
    }
}
