namespace NeonFare.Desktop.Rendering;

/// <summary>
/// Where the picture sits in the window: the largest 16:9 rectangle, centred, with black bars
/// on the other sides. The UI's reference coordinates and window pixels meet only here.
/// </summary>
public readonly record struct Letterbox(float Scale, Vec2 Offset, int Width, int Height, int WindowWidth, int WindowHeight)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        var scale = MathF.Min(windowWidth / UiWidget.ReferenceWidth, windowHeight / UiWidget.ReferenceHeight);
        var width = Math.Max(16, (int)MathF.Round(UiWidget.ReferenceWidth * scale));
        var height = Math.Max(9, (int)MathF.Round(UiWidget.ReferenceHeight * scale));
        var offset = new Vec2(MathF.Floor((windowWidth - width) / 2f), MathF.Floor((windowHeight - height) / 2f));
        return new Letterbox(width / UiWidget.ReferenceWidth, offset, width, height, windowWidth, windowHeight);
    }

    public Vec2 ToWindow(Vec2 reference) => Offset + reference * Scale;

    public Vec2 ToReference(Vec2 window) => (window - Offset) / Scale;
}
