namespace NeonFare.Platform;

/// <summary>
/// A full-screen screen that a service puts over the game (an advertisement card, a game-services
/// list). It is a top-level node of the current scene, created when it opens, so it is drawn above
/// everything and its backdrop takes every press meant for what lies below. While any is open the
/// game's clock stands still, as a phone pauses an app that such a screen covers.
/// </summary>
public sealed class ServiceScreen : Component, IPointerDownHandler
{
    public static readonly Color4 Backdrop = Color4.Hex("#0b0620f4");
    public static readonly Color4 Panel = Color4.Hex("#24104aee");
    public static readonly Color4 Accent = Color4.Hex("#ff2bd6");
    public static readonly Color4 Highlight = Color4.Hex("#21f6ff");
    public static readonly Color4 Dim = Color4.Hex("#8a7fb0");

    public static readonly UiRect FullScreen = new(0, 0, UiWidget.ReferenceWidth, UiWidget.ReferenceHeight);

    bool open;

    public bool IsOpen => open;

    public static ServiceScreen Open(string name)
    {
        var scene = Scene.Require;
        var node = scene.CreateNode(name);
        node.AddComponent(new Image { Rect = FullScreen, Icon = "panel", Color = Backdrop });
        var screen = node.AddComponent(new ServiceScreen { open = true });
        scene.Clock.Paused = true;
        return screen;
    }

    /// <summary>Takes the screen away; the game's clock runs again unless another such screen is still open.</summary>
    public void Close()
    {
        if (!open)
            return;
        open = false;
        Node.SetActive(false);
        var scene = Node.Scene!;
        scene.Destroy(Node);
        var anyOpen = false;
        foreach (var root in scene.Roots)
            anyOpen |= root.GetComponent<ServiceScreen>() is { open: true };
        scene.Clock.Paused = anyOpen;
    }

    /// <summary>Presses on the backdrop stop here, so nothing below the screen is pressed.</summary>
    public void OnPointerDown()
    {
    }

    public Image AddPanel(string name, UiRect rect, Color4 color) =>
        Child(name).AddComponent(new Image { Rect = rect, Icon = "panel", Color = color });

    /// <summary>A label; long text is broken into lines that fit its width.</summary>
    public Label AddLabel(string name, UiRect rect, string text, float size, Color4 color, TextAlign align = TextAlign.Center) =>
        Child(name).AddComponent(new Label { Rect = rect, Text = Wrap(text, rect.Width, size), FontSize = size, Color = color, Align = align });

    /// <summary>A control with its panel and caption on one node, like the game's own buttons.</summary>
    public Button AddButton(string name, UiRect rect, string caption, Action onClick, params InputKey[] hotkeys)
    {
        var node = Child(name);
        node.AddComponent(new Image { Rect = rect, Icon = "button", Color = Accent });
        var button = node.AddComponent(new Button { Rect = rect, OnClick = onClick, Hotkeys = hotkeys });
        node.AddComponent(new Label { Rect = rect, Text = caption, FontSize = MathF.Min(32f, rect.Height * 0.4f) });
        return button;
    }

    SceneNode Child(string name) => Node.Scene!.CreateNode(name, Node);

    /// <summary>Breaks text at spaces so no line is wider than the width at a font size (about half a size a letter).</summary>
    public static string Wrap(string text, float width, float size)
    {
        var perLine = Math.Max(8, (int)(width / (size * 0.52f)));
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (paragraph.Length <= perLine)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > perLine)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = line.Length == 0 ? word : line + " " + word;
                }
            }
            lines.Add(line);
        }
        return string.Join('\n', lines);
    }
}
