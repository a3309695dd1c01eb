using System.Collections;

namespace NeonFare.Platform;

/// <summary>Yielded by a routine to wait a number of seconds on the scaled game clock. Reusable.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Yielded by a routine to resume after the next fixed step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();

    WaitForFixedStep() { }
}

/// <summary>Something a routine can wait on; it resumes on the first frame that finds it done.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    internal RoutineWait Wait { get; set; }
    internal double ResumeAt { get; set; }
    internal long ScheduledAt { get; set; }
    internal long YieldedInFrame { get; set; }
    internal IPendingOperation? Pending { get; set; }
    public bool IsDone { get; internal set; }
}

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    FixedStep,
    Pending,
}

/// <summary>Keeps the routines of a scene and resumes them at the points of the frame the design names.</summary>
public sealed class RoutineScheduler
{
    readonly Scene scene;
    readonly List<Routine> running = [];

    internal RoutineScheduler(Scene scene) => this.scene = scene;

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        Advance(routine);
        if (!routine.IsDone)
            running.Add(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].Owner == owner)
                running[i].IsDone = true;
        }
    }

    public void Stop(Routine routine) => routine.IsDone = true;

    internal void RunFixedStep()
    {
        var step = scene.Clock.FixedStepCount;
        for (int i = 0, n = running.Count; i < n; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.Wait == RoutineWait.FixedStep && r.ScheduledAt < step)
                Advance(r);
        }
    }

    internal void RunFrame()
    {
        var frame = scene.FrameCount;
        var now = scene.Clock.TimeDouble;
        for (int i = 0, n = running.Count; i < n; i++)
        {
            var r = running[i];
            // Whatever the wait, a routine resumes at the earliest in the frame after the one it yielded in.
            if (r.IsDone || r.YieldedInFrame >= frame)
                continue;
            var due = r.Wait switch
            {
                RoutineWait.NextFrame => true,
                RoutineWait.Seconds => now >= r.ResumeAt,
                RoutineWait.Pending => r.Pending!.IsDone,
                _ => false,
            };
            if (due)
                Advance(r);
        }
        running.RemoveAll(r => r.IsDone);
    }

    void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e) when (!scene.RethrowFaults)
        {
            scene.Fault(r.Owner, e);
            more = false;
        }
        if (!more)
        {
            r.IsDone = true;
            return;
        }
        var clock = scene.Clock;
        r.YieldedInFrame = scene.FrameCount;
        switch (r.Body.Current)
        {
            case null:
                r.Wait = RoutineWait.NextFrame;
                break;
            case WaitForSeconds w:
                r.Wait = RoutineWait.Seconds;
                r.ResumeAt = clock.TimeDouble + w.Seconds;
                break;
            case WaitForFixedStep:
                r.Wait = RoutineWait.FixedStep;
                r.ScheduledAt = clock.FixedStepCount;
                break;
            case IPendingOperation op:
                r.Wait = RoutineWait.Pending;
                r.Pending = op;
                break;
            default:
                // A fault of the routine, not of the frame: it stops, the loop goes on.
                r.IsDone = true;
                var fault = new InvalidOperationException($"A routine yielded {r.Body.Current.GetType().Name}, which the scheduler cannot wait on");
                if (scene.RethrowFaults)
                    throw fault;
                scene.Fault(r.Owner, fault);
                break;
        }
    }
}
