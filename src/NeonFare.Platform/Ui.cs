namespace NeonFare.Platform;

/// <summary>A rectangle in the UI's reference resolution (origin top left, y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vec2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Vec2 Center => new(X + Width / 2f, Y + Height / 2f);
}

/// <summary>An element of a screen: it has a place in the reference resolution and is drawn while its node is active.</summary>
public abstract class UiWidget : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public UiRect Rect;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label.</summary>
public sealed class Label : UiWidget
{
    public string Text = "";
    public float FontSize = 24f;
    public Color4 Color = Color4.White;
    public TextAlign Align = TextAlign.Center;
}

public enum FillMethod
{
    /// <summary>The whole image.</summary>
    None,
    /// <summary>A ring filled clockwise from the top by <see cref="Image.FillAmount"/>.</summary>
    Radial,
    /// <summary>Filled from the left.</summary>
    Horizontal,
}

/// <summary>An image: a panel, an icon or a ring, tinted by <see cref="Color"/>.</summary>
public sealed class Image : UiWidget
{
    public Color4 Color = Color4.White;

    /// <summary>The drawing the host knows by this name ("panel", "pedal_up", "icon_client", ...).</summary>
    public string Icon = "panel";

    public float FillAmount = 1f;
    public FillMethod Fill = FillMethod.None;
}

/// <summary>Receives the press of a pointer (or of a bound key) on its node.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown();
}

/// <summary>Receives the release of a press that began on its node.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp();
}

/// <summary>A control bound to an operation: clicked when a press on it is released over it.</summary>
public sealed class Button : UiWidget
{
    public Action? OnClick;
    public bool Interactable = true;

    /// <summary>Keys that press this control like a pointer does while it is shown.</summary>
    public InputKey[] Hotkeys = [];

    public int ClickCount { get; private set; }

    public void Click()
    {
        ClickCount++;
        OnClick?.Invoke();
    }
}

/// <summary>Animation triggers by name; the host plays the animation named by <see cref="State"/>.</summary>
public sealed class Animator : Component
{
    List<string> fired = [];

    public string State { get; private set; } = "";
    public float StateSince { get; private set; }
    public IReadOnlyList<string> Fired => fired;

    public void SetTrigger(string name)
    {
        fired.Add(name);
        State = name;
        StateSince = Scene.Current?.Clock.Time ?? 0f;
    }

    protected internal override Component ShallowCopy()
    {
        var copy = (Animator)base.ShallowCopy();
        copy.fired = [];
        copy.State = "";
        copy.StateSince = 0f;
        return copy;
    }
}

/// <summary>Sends this frame's pointer and key events to the UI: a press goes to the topmost shown control under it.</summary>
public sealed class UiSystem
{
    readonly List<UiWidget> widgets = [];
    readonly List<InputEvent> events = [];
    readonly Dictionary<int, SceneNode> pressed = [];

    internal void Add(UiWidget w) => widgets.Add(w);

    internal void Remove(UiWidget w) => widgets.Remove(w);

    internal void Dispatch(Scene scene)
    {
        if (!Engine.IsBooted)
            return;
        Engine.Services.Input.DrainEvents(events);
        if (events.Count == 0)
            return;
        foreach (var e in events)
        {
            var id = e.IsKey ? -1000 - (int)e.Key : e.PointerId;
            if (e.Phase == PointerPhase.Down)
            {
                var target = e.IsKey ? FindByKey(e.Key) : FindAt(e.Position);
                if (target == null)
                    continue;
                pressed[id] = target;
                Send(scene, target, PointerPhase.Down, onlyActive: true);
            }
            else if (pressed.Remove(id, out var target))
            {
                Send(scene, target, PointerPhase.Up, onlyActive: true);
                var button = target.GetComponent<Button>();
                if (button is { Interactable: true } && button.IsActiveAndEnabled && (e.IsKey || button.Rect.Contains(e.Position)))
                {
                    try
                    {
                        button.Click();
                    }
                    catch (Exception ex) when (!scene.RethrowFaults)
                    {
                        scene.Fault(button, ex);
                    }
                }
            }
        }
        events.Clear();
    }

    // By index and without delegates, so holding and releasing the pedals allocates nothing in play.
    static void Send(Scene scene, SceneNode target, PointerPhase phase, bool onlyActive)
    {
        for (var i = 0; i < target.ComponentCount; i++)
        {
            var c = target.ComponentAt(i);
            if (onlyActive && !c.IsActiveAndEnabled)
                continue;
            try
            {
                if (phase == PointerPhase.Down)
                    (c as IPointerDownHandler)?.OnPointerDown();
                else
                    (c as IPointerUpHandler)?.OnPointerUp();
            }
            catch (Exception ex) when (!scene.RethrowFaults)
            {
                scene.Fault(c, ex);
            }
        }
    }

    static bool Interactive(UiWidget w) =>
        w.IsActiveAndEnabled && (w is Button { Interactable: true } || HasHandler(w.Node));

    static bool HasHandler(SceneNode node)
    {
        for (var i = 0; i < node.ComponentCount; i++)
        {
            if (node.ComponentAt(i) is IPointerDownHandler or IPointerUpHandler)
                return true;
        }
        return false;
    }

    /// <summary>The topmost shown control under a point: later widgets are drawn over earlier ones.</summary>
    public SceneNode? FindAt(Vec2 position)
    {
        for (var i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (Interactive(w) && w.Rect.Contains(position))
                return w.Node;
        }
        return null;
    }

    SceneNode? FindByKey(InputKey key)
    {
        for (var i = widgets.Count - 1; i >= 0; i--)
        {
            if (widgets[i] is Button b && Interactive(b) && Array.IndexOf(b.Hotkeys, key) >= 0)
                return b.Node;
        }
        return null;
    }

    /// <summary>Releases every press (the window lost focus): each pressed control hears its pointer up.</summary>
    public void ReleaseAll(Scene scene)
    {
        foreach (var target in pressed.Values)
            Send(scene, target, PointerPhase.Up, onlyActive: false);
        pressed.Clear();
    }
}
