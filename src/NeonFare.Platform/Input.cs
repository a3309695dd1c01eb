namespace NeonFare.Platform;

/// <summary>Keys the game's controls are bound to; the host maps its devices onto them.</summary>
public enum InputKey
{
    None,
    Up,
    Down,
    W,
    S,
    Space,
    Escape,
    Enter,
    /// <summary>A gamepad's right trigger, pressed past half way.</summary>
    GamepadRightTrigger,
    /// <summary>A gamepad's left trigger, pressed past half way.</summary>
    GamepadLeftTrigger,
    GamepadStart,
    GamepadA,
}

public enum PointerPhase
{
    Down,
    Up,
}

/// <summary>One pointer or key event of a frame; pointer positions are in the UI's reference resolution.</summary>
public readonly record struct InputEvent(PointerPhase Phase, int PointerId, Vec2 Position, InputKey Key)
{
    public bool IsKey => Key != InputKey.None;
}

/// <summary>Where the engine takes this frame's input from.</summary>
public interface IInputSource
{
    /// <summary>The named axis ("Vertical"), from -1 to 1.</summary>
    float GetAxis(string name);

    /// <summary>Moves this frame's events into <paramref name="into"/>.</summary>
    void DrainEvents(List<InputEvent> into);
}

/// <summary>Input that the host or a test pushes in: events queued for the next frame and axis values held.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly List<InputEvent> queued = [];
    readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);

    public void SetAxis(string name, float value) => axes[name] = Math.Clamp(value, -1f, 1f);

    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    public void PointerDown(Vec2 position, int pointerId = 0) => Push(new InputEvent(PointerPhase.Down, pointerId, position, InputKey.None));

    public void PointerUp(Vec2 position, int pointerId = 0) => Push(new InputEvent(PointerPhase.Up, pointerId, position, InputKey.None));

    public void KeyDown(InputKey key) => Push(new InputEvent(PointerPhase.Down, -1, default, key));

    public void KeyUp(InputKey key) => Push(new InputEvent(PointerPhase.Up, -1, default, key));

    public void Push(InputEvent e)
    {
        lock (queued)
            queued.Add(e);
    }

    public void DrainEvents(List<InputEvent> into)
    {
        lock (queued)
        {
            into.AddRange(queued);
            queued.Clear();
        }
    }
}

/// <summary>The input facade.</summary>
public static class Input
{
    public static float GetAxis(string name) => Engine.Services.Input.GetAxis(name);
}
