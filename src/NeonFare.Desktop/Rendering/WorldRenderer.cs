/*
 * Renders one frame of a scene's 3D world as seen by a camera. Draw builds the View, lets Collect
 * sort the visible, active components into lists, then runs over those lists once per layer.
 * Outline turns a flat shape into points that Fill and Glow hand to Strokes, while boxes go
 * through BoxFaces and BoxEdges. The view, the lists and the point buffers are fields reused from
 * frame to frame, so one instance can't draw two scenes at once. The layer order matters, because
 * depth writing and blending are switched between the passes.
 */
using System.Numerics;
using Raylib_cs;

namespace NeonFare.Desktop.Rendering;

/// <summary>
/// Draws the scene's world through its camera: road shapes, vehicles, trails and sparks. Everything
/// goes out in a few layers of one blend mode each, so a whole road is a handful of draw calls:
/// solid boxes, then flat fills, then the additive glow of lines and trails, then the vehicles,
/// then the sparks.
/// </summary>
public sealed class WorldRenderer
{
    /// <summary>
    /// An arc spans a quarter turn, so each piece covers about 5.6 degrees; a full ring's 48 pieces
    /// cover 7.5 each.
    /// </summary>
    const int ArcSegments = 16;
    const int RingSegments = 48;

    readonly List<(ShapePart Shape, Frame Frame)> shapes = [];
    readonly List<(Sprite Sprite, Frame Frame, float Height)> sprites = [];
    readonly List<Trail> trails = [];
    readonly List<ParticleEffect> particles = [];
    /// <summary>
    /// Scratch space shared by Outline and DrawTrail, overwritten by each call, so an outline must
    /// be used up before the next is made. The extra slot is for a trail's live end. A ring writes
    /// 48 points here, so Trail.Capacity must not drop below 47.
    /// </summary>
    readonly Vector3[] points = new Vector3[Trail.Capacity + 1];
    readonly float[] fades = new float[Trail.Capacity + 1];
    View view;

    /// <summary>The camera's placement as the library sees it, with what culling needs.</summary>
    public readonly record struct View(Camera3D Camera, Vector3 Eye, Vector3 Forward, Vector3 Right, Vector3 Up, float TanHalfY, float Aspect)
    {
        public static View Of(Camera camera, float aspect)
        {
            var node = camera.Node;
            var eye = Space.ToScreenSpace(node.Position);
            var forward = Space.ToScreenSpace(node.Forward);
            var up = Space.ToScreenSpace(Vec3.Transform(Vec3.UnitY, node.Rotation));
            // Keeps the angle well inside 0 to 180 degrees, where the tangent below stays positive
            // and finite.
            var fov = Math.Clamp(camera.FieldOfView, 1f, 170f);
            var cam = new Camera3D(eye, eye + forward, up, fov, CameraProjection.Perspective);
            // Dividing by 360 halves the angle while turning it into radians: a field of view of
            // 60 degrees gives tan 30, about 0.577.
            return new View(cam, eye, forward, Vector3.Normalize(Vector3.Cross(forward, up)), up, MathF.Tan(fov * MathF.PI / 360f), aspect);
        }

        /// <summary>Whether a sphere may show on screen.</summary>
        public bool Sees(Vector3 centre, float radius)
        {
            var d = centre - Eye;
            var depth = Vector3.Dot(d, Forward);
            // The whole sphere lies behind the eye. One that straddles the eye plane goes on to
            // the next test.
            if (depth < -radius)
                return false;
            // Half the visible height at this depth, plus a margin wider than the radius because
            // the view's edges slant. At depth 10, TanHalfY 0.5 and radius 1 it is 6.5; with
            // aspect 2 the sideways limit is 14.
            var reachY = MathF.Max(depth, 0f) * TanHalfY + radius * 1.5f;
            return MathF.Abs(Vector3.Dot(d, Up)) <= reachY && MathF.Abs(Vector3.Dot(d, Right)) <= reachY * Aspect + radius;
        }
    }

    public void Draw(Scene scene, Camera camera, float aspect)
    {
        // The view comes first, since Collect culls against it and the strokes need its eye
        // position.
        view = View.Of(camera, aspect);
        Strokes.Eye = view.Eye;
        Collect(scene);

        Raylib.BeginMode3D(view.Camera);
        // Flat shapes and box faces must show from either side, whatever order their corners run
        // in.
        Rlgl.DisableBackfaceCulling();

        // Solid boxes write depth, so what stands behind them is hidden; nothing else does.
        foreach (var (shape, frame) in shapes)
        {
            if (shape.Kind == ShapeKind.Box)
                BoxFaces(shape, frame);
        }
        // Rlgl gathers vertices and draws them later under the state of that moment. The boxes
        // have to go out before depth writing is switched off, or they would hide nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();

        // Depth is still tested but no longer written, so from here on shapes disappear behind
        // boxes but don't cut into each other where they lie in one plane.
        foreach (var (shape, frame) in shapes)
        {
            if (shape.Kind != ShapeKind.Box)
                Fill(shape, frame);
        }

        // Additive light sums up, so the order within this pass doesn't change the picture.
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var (shape, frame) in shapes)
            Glow(shape, frame);
        foreach (var trail in trails)
            DrawTrail(trail);
        foreach (var (sprite, frame, height) in sprites)
            SpriteArt.Light(sprite, frame, height);
        Raylib.EndBlendMode();

        // Drawn in normal blending after the glow, so road lines and trails don't shine through
        // the vehicles.
        foreach (var (sprite, frame, height) in sprites)
            SpriteArt.Body(sprite, frame, height);

        Raylib.BeginBlendMode(BlendMode.Additive);
        var now = scene.Clock.Time;
        foreach (var effect in particles)
            Sparks.Draw(effect, now);
        Raylib.EndBlendMode();

        // Sends out what is still gathered before the depth and culling state is put back for
        // whatever is drawn next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    void Collect(Scene scene)
    {
        // The lists are emptied and refilled each frame, which keeps their storage and avoids new
        // allocations.
        shapes.Clear();
        sprites.Clear();
        trails.Clear();
        particles.Clear();
        var all = scene.AllComponents;
        for (var i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                // Components that are inactive or fail their condition match no case and are left
                // out.
                case Shape s when s.IsActiveAndEnabled:
                    AddShape(s.Part, Frame.Of(s.Node));
                    break;
                case ShapeGroup g when g.IsActiveAndEnabled:
                    // The parts of a group share one node, so its frame is worked out once; each
                    // part then adds its own offset.
                    var frame = Frame.Of(g.Node);
                    foreach (var part in g.Parts)
                        AddShape(part, frame);
                    break;
                case Sprite s when s.IsActiveAndEnabled && s.Color.A > 0f:
                    var f = Frame.Of(s.Node);
                    // The culling radius is twice the longer side, which leaves room for light
                    // reaching beyond the picture.
                    if (view.Sees(Space.ToScreenSpace(f.Origin), MathF.Max(s.Size.X, s.Size.Y) * 2f))
                        sprites.Add((s, f, SpriteHeight(s)));
                    break;
                // At least two stored points are required, even though DrawTrail may add a live
                // one. Trails aren't culled, since they can stretch far from their node.
                case Trail t when t.IsActiveAndEnabled && t.PointCount > 1:
                    trails.Add(t);
                    break;
                // An effect counts from its start time until its duration has passed; at exactly
                // the duration it is dropped.
                case ParticleEffect p when p.IsActiveAndEnabled && scene.Clock.Time - p.PlayedAt < p.Duration:
                    particles.Add(p);
                    break;
            }
        }
    }

    void AddShape(ShapePart part, Frame node)
    {
        // Culling uses the part's own centre, so a group with its node off screen still shows the
        // parts that are in view.
        var frame = node.Moved(part.Offset);
        if (view.Sees(Space.ToScreenSpace(frame.Origin), Extent(part)))
            shapes.Add((part, frame));
    }

    /// <summary>
    /// A radius that encloses the shape. Arcs and rings take their radius plus stroke width; others
    /// take their longest side, which exceeds half the diagonal. A 4 by 1 by 2 box gives 4.5,
    /// against a half diagonal of about 2.3.
    /// </summary>
    static float Extent(ShapePart s) => s.Kind switch
    {
        ShapeKind.Arc or ShapeKind.Ring => s.Size.X + s.Size.Y,
        _ => MathF.Max(s.Size.X, MathF.Max(s.Size.Y, s.Size.Z)),
    } + 0.5f;

    /// <summary>A vehicle's picture lies on top of its box, if it has one, so the box does not hide it.</summary>
    static float SpriteHeight(Sprite s) =>
        s.Node.GetComponent<Shape>() is { Kind: ShapeKind.Box } box ? box.Size.Y / 2f + 0.003f : 0f;

    // ---- Shapes ----

    static Color ColorOf(ShapePart s) => Palette.ToColor(s.Color);

    void BoxFaces(ShapePart s, Frame f)
    {
        var h = s.Size / 2f;
        var color = ColorOf(s);
        // The fixed alpha of 235 replaces the shape's own, so each box is almost opaque.
        var fill = Palette.Shade(color, 0.2f) with { A = 235 };
        var top = Palette.Shade(color, 0.34f) with { A = 235 };
        Span<Vector3> quad = stackalloc Vector3[4];
        // The six faces, each as four corners of (x, y, z) signs.
        ReadOnlySpan<sbyte> faces =
        [
            -1, 1, -1, 1, 1, -1, 1, 1, 1, -1, 1, 1,
            -1, -1, -1, 1, -1, -1, 1, -1, 1, -1, -1, 1,
            -1, -1, 1, 1, -1, 1, 1, 1, 1, -1, 1, 1,
            -1, -1, -1, 1, -1, -1, 1, 1, -1, -1, 1, -1,
            1, -1, -1, 1, -1, 1, 1, 1, 1, 1, 1, -1,
            -1, -1, -1, -1, -1, 1, -1, 1, 1, -1, 1, -1,
        ];
        for (var face = 0; face < 6; face++)
        {
            for (var k = 0; k < 4; k++)
            {
                // Twelve signs make a face and three a corner. Face 2, corner 1 starts at index 27
                // and reads (1, -1, 1). Face 0 has y at 1 throughout, so it is the top and gets
                // the lighter shade.
                var o = face * 12 + k * 3;
                quad[k] = f.Point(faces[o] * h.X, faces[o + 1] * h.Y, faces[o + 2] * h.Z);
            }
            Strokes.Fan(quad, face == 0 ? top : fill);
        }
    }

    void BoxEdges(ShapePart s, Frame f, Color color)
    {
        var h = s.Size / 2f;
        Span<Vector3> edge = stackalloc Vector3[2];
        // Edge width follows the smaller half side of the footprint but never falls below 0.008: a
        // box 2 wide and 4 long gets 0.06.
        var width = MathF.Max(0.008f, MathF.Min(h.X, h.Z) * 0.06f);
        for (var axis = 0; axis < 3; axis++)
        {
            for (var k = 0; k < 4; k++)
            {
                // The two bits of k run through the four sign pairs, which with three axes gives
                // the twelve edges. For axis 0 and k = 2 the edge goes from (-1, -1, 1) to (1, -1,
                // 1), times the half size.
                var a = (k & 1) == 0 ? -1f : 1f;
                var b = (k & 2) == 0 ? -1f : 1f;
                for (var end = 0; end < 2; end++)
                {
                    var t = end == 0 ? -1f : 1f;
                    var p = axis switch { 0 => new Vec3(t, a, b), 1 => new Vec3(a, t, b), _ => new Vec3(a, b, t) } * h;
                    edge[end] = f.Point(p.X, p.Y, p.Z);
                }
                Strokes.GlowStrip(edge, Vector3.Zero, width, color, s.Glow ? 5f : 0f);
            }
        }
    }

    /// <summary>The shape's outline points in drawing space, and whether it closes.</summary>
    ReadOnlySpan<Vector3> Outline(ShapePart s, Frame f, float y, out bool closed)
    {
        closed = false;
        switch (s.Kind)
        {
            case ShapeKind.Line:
                points[0] = f.Point(0f, y, -s.Size.Z / 2f);
                points[1] = f.Point(0f, y, s.Size.Z / 2f);
                return points.AsSpan(0, 2);
            case ShapeKind.Arc:
            case ShapeKind.Ring:
                var ring = s.Kind == ShapeKind.Ring;
                closed = ring;
                var n = ring ? RingSegments : ArcSegments;
                // An open arc needs one point more than it has pieces. A ring leaves out the
                // repeated point and relies on closed to join the last to the first.
                var count = ring ? n : n + 1;
                var start = s.ArcStart * MathF.PI / 180f;
                var span = ring ? MathF.Tau : MathF.PI / 2f;
                for (var i = 0; i < count; i++)
                {
                    // Angle 0 points along +z and grows towards +x. An arc with ArcStart 90 and
                    // radius 5 runs from (5, y, 0) to (0, y, -5).
                    var a = start + span * i / n;
                    points[i] = f.Point(MathF.Sin(a) * s.Size.X, y, MathF.Cos(a) * s.Size.X);
                }
                return points.AsSpan(0, count);
            default:
                var x = s.Size.X / 2f;
                var z = s.Size.Z / 2f;
                closed = true;
                points[0] = f.Point(-x, y, -z);
                points[1] = f.Point(x, y, -z);
                points[2] = f.Point(x, y, z);
                points[3] = f.Point(-x, y, z);
                return points.AsSpan(0, 4);
        }
    }

    /// <summary>Half the width of a line-like shape's stroke.</summary>
    static float HalfWidth(ShapePart s) => s.Kind == ShapeKind.Line ? s.Size.X / 2f : s.Size.Y / 2f;

    void Fill(ShapePart s, Frame f)
    {
        var color = ColorOf(s);
        var outline = Outline(s, f, 0f, out var closed);
        // Quads are filled whether or not they glow. Glowing lines, arcs and rings are left to the
        // Glow pass, which draws their whole stroke.
        if (s.Kind == ShapeKind.Quad)
            Strokes.Fan(outline, color);
        else if (!s.Glow)
            Strokes.Strip(outline, f.Up, HalfWidth(s), color, color, closed);
    }

    void Glow(ShapePart s, Frame f)
    {
        var color = ColorOf(s);
        // Boxes get their edges drawn even when they don't glow; BoxEdges then passes 0 as the
        // glow.
        if (s.Kind == ShapeKind.Box)
        {
            BoxEdges(s, f, color);
            return;
        }
        if (!s.Glow)
            return;
        // Raised slightly above the fill's height of 0, so the two don't compete for the same
        // depth.
        var outline = Outline(s, f, 0.001f, out var closed);
        // A quad has no stroke width of its own, so its rim uses a fixed one.
        var half = s.Kind == ShapeKind.Quad ? 0.015f : HalfWidth(s);
        Strokes.GlowStrip(outline, f.Up, half, color, 6f, closed);
    }

    void DrawTrail(Trail trail)
    {
        // Leaves one slot free for the live point added below.
        var n = Math.Min(trail.PointCount, points.Length - 1);
        var color = Palette.ToColor(trail.Color);
        for (var i = 0; i < n; i++)
        {
            var (position, age) = trail.GetPoint(i);
            points[i] = Space.ToScreenSpace(position);
            // Fades from 1 for a fresh point to 0 at the end of the trail's time: age 0.5 of 2
            // gives 0.75. A time of zero is caught here to avoid dividing by it.
            fades[i] = trail.Time > 0f ? Math.Clamp(1f - age / trail.Time, 0f, 1f) : 0f;
        }
        // The newest point follows the node itself, so the ribbon reaches the car.
        if (trail.Emitting)
        {
            points[n] = Space.ToScreenSpace(trail.Node.Position);
            fades[n] = 1f;
            n++;
        }
        Strokes.GlowStrip(points.AsSpan(0, n), Vector3.UnitY, trail.Width / 2f, color, 4f, fade: fades.AsSpan(0, n), taper: true);
    }
}
