namespace NeonFare.Desktop.Rendering;

/// <summary>
/// The camera's sky background: drawn first, over the whole picture, from the camera's placement
/// and the sky's "_Rotation" (degrees the sky has turned).
/// </summary>
public sealed class SkyRenderer(FullScreenShader shader)
{
    /// <summary>How far below the road the grid's plain lies.</summary>
    public const float GridDepth = 12f;

    public void Draw(Camera camera, SkyBackground? sky, float seconds, int width, int height)
    {
        var node = camera.Node;
        var position = node.Position;
        // The sky's own camera looks a quarter as far down as the game's: the horizon stays in view from above.
        var pitch = MathF.Asin(Math.Clamp(-node.Forward.Y, -1f, 1f));
        var turn = (sky?.Material.GetFloat("_Rotation") ?? 0f) * MathF.PI / 180f;
        shader.Set("resolution", new Vec2(width, height));
        shader.Set("tanHalf", MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 170f) * MathF.PI / 360f));
        shader.Set("pitch", Math.Clamp(pitch * 0.25f, 0f, 0.45f));
        shader.Set("turn", turn);
        shader.Set("ground", new Vec2(position.X, position.Z));
        shader.Set("height", MathF.Max(position.Y, 0f) + GridDepth);
        shader.Set("time", seconds);
        Raylib_cs.Raylib.BeginShaderMode(shader.Shader);
        Raylib_cs.Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndShaderMode();
    }
}
