using NeonFare.Desktop.Rendering;
using Raylib_cs;

namespace NeonFare.Desktop.Devices;

/// <summary>
/// Turns the mouse, the keyboard and a gamepad into the engine's input: press and release events
/// for the keys and the left button, and the "Vertical" axis. A script's devices take the place of
/// the real ones where it has set them, so a scripted run goes through the same path as a player.
/// </summary>
public sealed class DeviceInput(ScriptedInput input)
{
    public const int MousePointerId = 0;

    static readonly (InputKey Key, KeyboardKey[] Physical)[] KeyMap =
    [
        (InputKey.Up, [KeyboardKey.Up]),
        (InputKey.W, [KeyboardKey.W]),
        (InputKey.Down, [KeyboardKey.Down]),
        (InputKey.S, [KeyboardKey.S]),
        (InputKey.Space, [KeyboardKey.Space]),
        (InputKey.Escape, [KeyboardKey.Escape]),
        (InputKey.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]),
    ];

    readonly HashSet<InputKey> down = [];
    readonly HashSet<KeyboardKey> scriptKeys = [];
    readonly float?[] scriptTriggers = new float?[2];
    bool mouseDown;
    bool f11Down;
    bool? focused;
    Vec2? scriptMouse;
    bool scriptButton;
    bool? scriptFocus;

    /// <summary>Where the mouse points, in reference coordinates (for hover highlights).</summary>
    public Vec2 Pointer { get; private set; } = new(-1, -1);

    public bool PointerHeld => mouseDown;

    /// <summary>Keys of the engine held this frame (hotkeys of controls look pressed while held).</summary>
    public IReadOnlySet<InputKey> HeldKeys => down;

    // ---- A script's devices ----

    public void ScriptKey(KeyboardKey key, bool isDown)
    {
        if (isDown)
            scriptKeys.Add(key);
        else
            scriptKeys.Remove(key);
    }

    public void ScriptTrigger(bool right, float value) => scriptTriggers[right ? 1 : 0] = value;

    public void ScriptMouse(Vec2 window, bool? button)
    {
        scriptMouse = window;
        scriptButton = button ?? scriptButton;
    }

    public void ScriptFocus(bool value) => scriptFocus = value;

    // ---- Each frame ----

    /// <summary>Reads the devices once, before the frame's tick. Returns whether F11 was pressed.</summary>
    public bool Poll(Scene scene, Letterbox box, HostEvents events)
    {
        var nowFocused = scriptFocus ?? Raylib.IsWindowFocused();
        if (focused == true && !nowFocused)
            LoseFocus(scene, events);
        else if (focused == false && nowFocused)
            events.RaiseFocus(true);
        focused = nowFocused;

        foreach (var (key, physical) in KeyMap)
            Set(key, physical.Any(Held));
        var left = Trigger(false);
        var right = Trigger(true);
        Set(InputKey.GamepadLeftTrigger, left > 0f);
        Set(InputKey.GamepadRightTrigger, right > 0f);
        Set(InputKey.GamepadStart, PadButton(GamepadButton.MiddleRight));
        Set(InputKey.GamepadA, PadButton(GamepadButton.RightFaceDown));

        var keys = (down.Contains(InputKey.Up) || down.Contains(InputKey.W) ? 1f : 0f)
            - (down.Contains(InputKey.Down) || down.Contains(InputKey.S) || down.Contains(InputKey.Space) ? 1f : 0f);
        input.SetAxis("Vertical", keys + (right + 1f) / 2f - (left + 1f) / 2f);

        var window = scriptMouse ?? Raylib.GetMousePosition();
        Pointer = box.ToReference(window);
        var button = scriptMouse.HasValue
            ? scriptButton
            : Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (button != mouseDown)
        {
            mouseDown = button;
            if (button)
                input.PointerDown(Pointer, MousePointerId);
            else
                input.PointerUp(Pointer, MousePointerId);
        }

        var f11 = Held(KeyboardKey.F11);
        var toggle = f11 && !f11Down;
        f11Down = f11;
        return toggle;
    }

    /// <summary>Nothing stays held once the window is left: controls hear their release, keys and the axis let go.</summary>
    void LoseFocus(Scene scene, HostEvents events)
    {
        foreach (var key in down)
            input.KeyUp(key);
        down.Clear();
        input.SetAxis("Vertical", 0f);
        mouseDown = false;
        scriptButton = false;
        scene.Ui.ReleaseAll(scene);
        events.RaiseFocus(false);
    }

    void Set(InputKey key, bool isDown)
    {
        if (isDown && down.Add(key))
            input.KeyDown(key);
        else if (!isDown && down.Remove(key))
            input.KeyUp(key);
    }

    bool Held(KeyboardKey key) =>
        scriptKeys.Contains(key) || (focused != false && (Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key)));

    // Triggers read -1 at rest and +1 fully pressed; half way counts as pressed.
    float Trigger(bool right) =>
        scriptTriggers[right ? 1 : 0]
        ?? (Raylib.IsGamepadAvailable(0)
            ? Math.Clamp(Raylib.GetGamepadAxisMovement(0, right ? GamepadAxis.RightTrigger : GamepadAxis.LeftTrigger), -1f, 1f)
            : -1f);

    static bool PadButton(GamepadButton button) => Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, button);
}
