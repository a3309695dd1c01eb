using System.Numerics;
using Raylib_cs;

namespace NeonFare.Desktop.Rendering;

/// <summary>
/// One frame's picture: the sky and the world into a render texture the size of the letterbox,
/// that texture through the colour-bleeding effect into the window, then the UI on top.
/// </summary>
public sealed class Renderer : IDisposable
{
    readonly FullScreenShader skyShader = new(Shaders.Sky);
    readonly FullScreenShader bleeding = new(Shaders.Bleeding);
    readonly WorldRenderer world = new();
    readonly UiRenderer ui = new();
    readonly SkyRenderer sky;
    RenderTexture2D target;

    public Renderer() => sky = new SkyRenderer(skyShader);

    /// <summary>Draws the frame into the window's back buffer; <paramref name="beforePresent"/> may read it.</summary>
    public void Draw(Scene scene, Letterbox box, PointerLook pointer, Action<Letterbox>? beforePresent = null)
    {
        EnsureTarget(box.Width, box.Height);
        var camera = FindCamera(scene);

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Palette.Night);
        if (camera != null)
        {
            sky.Draw(camera, camera.Node.GetComponent<SkyBackground>(), scene.Clock.Time, box.Width, box.Height);
            world.Draw(scene, camera, box.Width / (float)box.Height);
        }
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        // The window's own size, every frame: right after a resize the library's idea of it can lag a frame.
        Rlgl.Viewport(0, 0, box.WindowWidth, box.WindowHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, box.WindowWidth, box.WindowHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.ClearBackground(Color.Black);
        var effect = camera?.Node.GetComponent<BleedingEffect>();
        var shift = effect is { Enabled: true } ? new Vector2(effect.xShift, effect.yShift) * effect.Intensity * 2f : Vector2.Zero;
        bleeding.Set("resolution", new Vector2(box.Width, box.Height));
        bleeding.Set("shift", shift);
        Raylib.BeginShaderMode(bleeding.Shader);
        // A render texture is stored upside down: its source rectangle is flipped.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, box.Width, -box.Height),
            new Rectangle(box.Offset.X, box.Offset.Y, box.Width, box.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        ui.Draw(scene, box, pointer);
        Rlgl.DrawRenderBatchActive();
        beforePresent?.Invoke(box);
        Raylib.EndDrawing();
    }

    /// <summary>The first shown camera; a scene without one shows the night and its UI.</summary>
    static Camera? FindCamera(Scene scene)
    {
        var all = scene.AllComponents;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is Camera { IsActiveAndEnabled: true } camera)
                return camera;
        }
        return null;
    }

    void EnsureTarget(int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height)
            return;
        if (target.Id != 0)
            Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Saves what the window shows now (call it from <c>beforePresent</c>) as a PNG.</summary>
    public static unsafe void SavePicture(string path, Letterbox box)
    {
        var width = box.WindowWidth;
        var height = box.WindowHeight;
        var pixels = Rlgl.ReadScreenPixels(width, height);
        var image = new Raylib_cs.Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var saved = Raylib.ExportImage(image, path);
        Raylib.MemFree(pixels);
        if (!saved)
            throw new IOException($"could not write the screenshot '{path}'");
    }

    public void Dispose()
    {
        if (target.Id != 0)
            Raylib.UnloadRenderTexture(target);
        skyShader.Dispose();
        bleeding.Dispose();
    }
}
