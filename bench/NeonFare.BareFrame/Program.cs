/*
 * Parses the arguments, opens the window, loads two shaders and a render texture, then draws
 * frames until the count is reached or the window is closed, and prints the timings last. Each
 * frame has two passes: the world goes into `target`, then `target` goes to the window through the
 * second shader, with the HUD on top. `clock` drives both the movement and the measurement, so the
 * picture depends on elapsed time, not on the frame number. The local functions at the end do the
 * drawing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using NeonFare.Desktop.Rendering;
using Raylib_cs;

// The game's play picture drawn with no scene graph and no game logic: the sky shader into a render
// texture, a road of glowing tiles in one batch, the car, the HUD's panels, pedals, ring and labels,
// then the colour-bleeding shader into the window. The yardstick for the game's frame cost.
// Usage: NeonFare.BareFrame [--size WxH] [--frames N]; prints the same timings line as the game.
var width = 1280;
var height = 720;
var frames = 900;
// Names and values are read in pairs: an unknown name is skipped with its value, and a last name
// without a value is ignored.
for (var i = 0; i < args.Length - 1; i += 2)
{
    if (args[i] == "--size")
    {
        var p = args[i + 1].Split('x');
        width = int.Parse(p[0], CultureInfo.InvariantCulture);
        height = int.Parse(p[1], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--frames")
    {
        frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Neon Fare bare frame");
// Zero turns raylib's own frame limiter off, so it adds no waiting to the times.
Raylib.SetTargetFPS(0);
var sky = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Sky);
var bleed = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Bleeding);
var target = Raylib.LoadRenderTexture(width, height);
Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
var font = Raylib.GetFontDefault();
// The HUD is laid out for a width of 1280, so a window 1920 wide gives 1.5; the height plays no
// part.
var scale = width / 1280f;

// The location is looked up by name on each call, so these lookups count towards the measured
// frame.
void Set(Shader s, string name, float v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Float);
void Set2(Shader s, string name, Vector2 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec2);

var magenta = new Color(255, 43, 214, 255);
var cyan = new Color(33, 246, 255, 255);
var times = new List<double>(frames);
double? startup = null;
var clock = Stopwatch.StartNew();
var last = 0.0;
for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    var t = (float)clock.Elapsed.TotalSeconds;
    // The car moves 4 units a second along negative z: at t = 2 it is at z = -8.
    var carZ = t * 4f;

    Raylib.BeginTextureMode(target);
    Raylib.ClearBackground(Color.Black);
    Set2(sky, "resolution", new Vector2(width, height));
    // 30 degrees, half the 60-degree field of view the 3D camera has below.
    Set(sky, "tanHalf", MathF.Tan(MathF.PI / 6f));
    Set(sky, "pitch", 0.39f);
    Set(sky, "turn", 0f);
    Set2(sky, "ground", new Vector2(-9.5f, carZ));
    Set(sky, "height", 17f);
    Set(sky, "time", t);
    Raylib.BeginShaderMode(sky);
    Raylib.DrawRectangle(0, 0, width, height, Color.White);
    Raylib.EndShaderMode();

    // The camera hangs over the car and looks straight down, so the up vector can't be the y axis;
    // negative z puts the way ahead at the top.
    var eye = new Vector3(-9.5f, 8f, -carZ);
    Raylib.BeginMode3D(new Camera3D(eye, eye - Vector3.UnitY, -Vector3.UnitZ, 60f, CameraProjection.Perspective));
    // Without culling, Quad may take its z values in either order, which the trail relies on.
    // Without depth writes, the nearly coplanar layers cover each other in drawing order.
    Rlgl.DisableBackfaceCulling();
    Rlgl.DisableDepthMask();
    // Forty tiles: a dark fill, a dashed centre line, and two edges of three glowing layers each.
    Rlgl.Begin(0x0004);
    for (var k = 0; k < 40; k++)
    {
        // The strip stands still in the world: k = 0 covers z 8 to 7, k = 39 covers -31 to -32.
        var z0 = -(k - 8f);
        Quad(-10f, -9f, z0, z0 - 1f, 0f, new Color(14, 10, 40, 255));
        Quad(-9.52f, -9.48f, z0 - 0.2f, z0 - 0.6f, 0.001f, new Color(120, 110, 170, 255));
    }
    Rlgl.End();
    // The glow adds to what is already there, so the dark fill has to be drawn before it.
    Raylib.BeginBlendMode(BlendMode.Additive);
    Rlgl.Begin(0x0004);
    for (var k = 0; k < 40; k++)
    {
        var z0 = -(k - 8f);
        foreach (var (x, c) in new[] { (-10f, magenta), (-9f, cyan) })
        {
            // The layers get narrower and stronger, 0.18, 0.066 and 0.03 wide, so the light peaks
            // in the middle of the edge.
            Quad(x - 0.09f, x + 0.09f, z0, z0 - 1f, 0.002f, c with { A = 60 });
            Quad(x - 0.033f, x + 0.033f, z0, z0 - 1f, 0.002f, c with { A = 120 });
            Quad(x - 0.015f, x + 0.015f, z0, z0 - 1f, 0.002f, c);
        }
    }
    // The car's trail.
    Quad(-9.52f, -9.48f, -carZ + 0.25f, -carZ + 2.2f, 0.003f, cyan with { A = 120 });
    Rlgl.End();
    Raylib.EndBlendMode();
    // Back in normal blending, as the car must cover the road instead of adding to it.
    Rlgl.Begin(0x0004);
    Quad(-9.65f, -9.35f, -carZ + 0.25f, -carZ - 0.25f, 0.51f, new Color(10, 90, 100, 255));
    Quad(-9.6f, -9.4f, -carZ + 0.1f, -carZ - 0.05f, 0.512f, new Color(10, 8, 34, 255));
    Rlgl.End();
    // Rlgl only collects vertices until a flush; flushing here draws them before culling and depth
    // writes come back on.
    Rlgl.DrawRenderBatchActive();
    Rlgl.EnableDepthMask();
    Rlgl.EnableBackfaceCulling();
    Raylib.EndMode3D();
    Raylib.EndTextureMode();

    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Set2(bleed, "resolution", new Vector2(width, height));
    Set2(bleed, "shift", new Vector2(0f, -4f));
    Raylib.BeginShaderMode(bleed);
    // The negative source height flips the picture, because OpenGL stores a render texture bottom
    // row first.
    Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
    Raylib.EndShaderMode();

    Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0f, scale));
    Panel(new Rectangle(16, 14, 300, 132), magenta);
    Panel(new Rectangle(480, 12, 320, 86), magenta);
    Control(new Rectangle(1184, 16, 80, 64), cyan);
    Control(new Rectangle(40, 470, 200, 210), magenta);
    Control(new Rectangle(1040, 470, 200, 210), cyan);
    var centre = new Vector2(640, 650);
    // A dim full track, then a wide faint halo and the bright arc over 270 of its 360 degrees.
    Raylib.DrawRing(centre, 48, 60, 0, 360, 64, cyan with { A = 90 });
    Raylib.DrawRing(centre, 42, 66, -90, 180, 48, cyan with { A = 46 });
    Raylib.DrawRing(centre, 48, 60, -90, 180, 48, cyan);
    Text("STAGE 1", 34, 24, 30, cyan);
    Text("TIME", 34, 62, 20, Color.White);
    Text(((int)t).ToString(CultureInfo.InvariantCulture), 110, 58, 30, Color.White);
    Text("POINTS", 600, 18, 20, Color.White);
    Text((10000 - (int)(t * 200)).ToString(CultureInfo.InvariantCulture), 570, 40, 50, magenta);
    Text("FPS: 60", 24, 152, 20, Color.White);
    Text("II", 1210, 36, 30, Color.White);
    Text("BRAKE", 90, 560, 30, Color.White);
    Text("GAS", 1110, 560, 30, Color.White);
    Raylib.EndMode2D();
    Raylib.EndDrawing();

    var now = clock.Elapsed.TotalSeconds;
    // The first frame has no earlier frame end to measure from, so 900 frames give 899 times.
    if (frame > 0)
        times.Add((now - last) * 1000.0);
    last = now;
    // Evaluated only while still null, so it holds the time from process start to the end of the
    // first frame.
    startup ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
Raylib.CloseWindow();

var sorted = times.Order().ToList();
// Nearest rank: 899 times give ceil(890.01) - 1 = index 890 of the sorted list.
var p99 = sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(sorted.Count * 0.99) - 1)];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"timings: {times.Count} frames, mean frame {times.Average():F2} ms, 99th percentile {p99:F2} ms, start-up to first frame {startup ?? 0:F0} ms"));
return 0;

// Two flat triangles that share a diagonal; call it between Rlgl.Begin and Rlgl.End.
static void Quad(float x0, float x1, float z0, float z1, float y, Color c)
{
    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    Rlgl.Vertex3f(x0, y, z0);
    Rlgl.Vertex3f(x1, y, z0);
    Rlgl.Vertex3f(x1, y, z1);
    Rlgl.Vertex3f(x0, y, z0);
    Rlgl.Vertex3f(x1, y, z1);
    Rlgl.Vertex3f(x0, y, z1);
}

static void Panel(Rectangle r, Color rim)
{
    Raylib.DrawRectangleRounded(r, 0.08f, 8, new Color(20, 10, 52, 224));
    Glow(r, rim, 0.08f);
    Raylib.DrawRectangleRoundedLinesEx(r, 0.08f, 8, 2f, rim);
}

// The glow comes before the fill, unlike in Panel. The fill is a darkened rim colour: magenta 255,
// 43, 214 becomes 42, 7, 42.
static void Control(Rectangle r, Color rim)
{
    Glow(r, rim, 0.3f);
    Raylib.DrawRectangleRounded(r, 0.3f, 10, new Color(rim.R / 6, rim.G / 6, rim.B / 5, 225));
    Raylib.DrawRectangleRoundedLinesEx(r, 0.3f, 10, 2.5f, rim);
}

// Each outline lies 3 units further out, as far as it is thick, with alpha 51, 25, 17 and 12.
static void Glow(Rectangle r, Color c, float roundness)
{
    for (var i = 1; i <= 4; i++)
    {
        var g = i * 3f;
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X - g, r.Y - g, r.Width + g * 2, r.Height + g * 2), roundness, 10, 3f, c with { A = (byte)(51 / i) });
    }
}

// Eight faint copies, 45 degrees apart on a circle of radius 2, make the halo; the solid text goes
// over them, so a label costs nine draws.
void Text(string text, float x, float y, float size, Color c)
{
    var halo = c with { A = 30 };
    for (var k = 0; k < 8; k++)
    {
        var a = k * MathF.PI / 4f;
        Raylib.DrawTextEx(font, text, new Vector2(x + MathF.Cos(a) * 2f, y + MathF.Sin(a) * 2f), size, size / 10f, halo);
    }
    Raylib.DrawTextEx(font, text, new Vector2(x, y), size, size / 10f, c);
}
