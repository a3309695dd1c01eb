using Raylib_cs;

namespace NeonFare.Desktop.Automation;

/// <summary>What a script's actions reach: the devices, the camera of the window, the end of the run.</summary>
public interface IScriptTarget
{
    void Key(KeyboardKey key, bool down);
    void Trigger(bool right, float value);

    /// <summary>The mouse at reference coordinates; <paramref name="button"/> null leaves the left button as it is.</summary>
    void Mouse(Vec2 reference, bool? button);

    void Focus(bool focused);
    void Screenshot(string name);
    void Quit();
}

/// <summary>Plays a script's steps, each when its wait after the step before has passed.</summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptStep> steps)
{
    int next;
    double lastTime;
    long lastFrame;

    public bool Done => next >= steps.Count;

    /// <summary>Runs every step that is due in this frame; <paramref name="time"/> is the game time handed out so far.</summary>
    public void Advance(double time, long frame, IScriptTarget target)
    {
        while (next < steps.Count)
        {
            var step = steps[next];
            // A hair of tolerance: fixed deltas such as 1/60 do not add up to round seconds exactly.
            if (time + 1e-6 < lastTime + step.DelaySeconds || frame < lastFrame + step.DelayFrames)
                return;
            next++;
            lastTime = time;
            lastFrame = frame;
            Run(step, target);
        }
    }

    static void Run(ScriptStep step, IScriptTarget target)
    {
        switch (step.Action)
        {
            case ScriptAction.KeyDown: target.Key(step.Key, true); break;
            case ScriptAction.KeyUp: target.Key(step.Key, false); break;
            case ScriptAction.Trigger: target.Trigger(step.Right, step.Value); break;
            case ScriptAction.Press: target.Mouse(step.Point, true); break;
            case ScriptAction.Release: target.Mouse(step.Point, false); break;
            case ScriptAction.Move: target.Mouse(step.Point, null); break;
            case ScriptAction.Focus: target.Focus(step.Value > 0f); break;
            case ScriptAction.Screenshot: target.Screenshot(step.Name); break;
            case ScriptAction.Quit: target.Quit(); break;
            case ScriptAction.Wait: break;
        }
    }
}
