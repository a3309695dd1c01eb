using System.Numerics;
using Raylib_cs;

namespace NeonFare.Desktop.Rendering;

/// <summary>
/// The world's few primitives, all triangles of one batch: flat strips along a polyline (a bright
/// core, or a soft halo that fades to nothing at its edges), filled polygons and soft discs.
/// Positions are in drawing space (<see cref="Space"/>).
/// </summary>
public static class Strokes
{
    const int Triangles = 0x0004;

    /// <summary>Where the eye is, for strips that turn to face it (a box's edges).</summary>
    public static Vector3 Eye;

    static Vector3[]? sides;

    /// <summary>
    /// A strip along <paramref name="points"/> lying in the plane of <paramref name="normal"/>
    /// (zero: turned towards the eye), <paramref name="halfWidth"/> to each side, coloured
    /// <paramref name="centre"/> along its middle and <paramref name="edge"/> at its borders.
    /// <paramref name="fade"/>, when given, scales the alpha at each point.
    /// </summary>
    public static void Strip(ReadOnlySpan<Vector3> points, Vector3 normal, float halfWidth, Color centre, Color edge,
        bool closed = false, ReadOnlySpan<float> fade = default, bool taper = false)
    {
        var n = points.Length;
        if (n < 2 || halfWidth <= 0f)
            return;
        if (sides == null || sides.Length < n)
            sides = new Vector3[Math.Max(n, 64)];
        for (var i = 0; i < n; i++)
        {
            var prev = i > 0 ? points[i - 1] : closed ? points[n - 1] : points[i];
            var next = i < n - 1 ? points[i + 1] : closed ? points[0] : points[i];
            var plane = normal == Vector3.Zero ? Eye - points[i] : normal;
            var a = Side(points[i] - prev, plane);
            var b = Side(next - points[i], plane);
            if (a == Vector3.Zero)
                a = b;
            if (b == Vector3.Zero)
                b = a;
            var miter = a + b;
            var len = miter.Length();
            if (len < 1e-4f)
            {
                sides[i] = a;
                continue;
            }
            miter /= len;
            // A sharp corner would throw the strip's border far out: the join is capped at twice the width.
            var cos = MathF.Max(Vector3.Dot(miter, a), 0.5f);
            sides[i] = miter / cos;
        }

        Rlgl.Begin(Triangles);
        var segments = closed ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % n;
            var fi = fade.IsEmpty ? 1f : fade[i];
            var fj = fade.IsEmpty ? 1f : fade[j];
            if (fi <= 0f && fj <= 0f)
                continue;
            // A tapered strip narrows with its fade, as a trail thins towards its tail.
            var si = sides[i] * halfWidth * (taper ? fi : 1f);
            var sj = sides[j] * halfWidth * (taper ? fj : 1f);
            Quad(points[i] - si, points[i], points[j], points[j] - sj, edge, centre, fi, fj);
            Quad(points[i], points[i] + si, points[j] + sj, points[j], centre, edge, fi, fj);
        }
        Rlgl.End();
    }

    /// <summary>A bright strip with a halo of <paramref name="glow"/> times its width around it.</summary>
    public static void GlowStrip(ReadOnlySpan<Vector3> points, Vector3 normal, float halfWidth, Color color, float glow,
        bool closed = false, ReadOnlySpan<float> fade = default, bool taper = false)
    {
        if (glow > 0f)
        {
            Strip(points, normal, halfWidth * glow, Palette.Fade(color, 0.32f), Palette.Fade(color, 0f), closed, fade, taper);
            Strip(points, normal, halfWidth * 2.2f, Palette.Fade(color, 0.5f), Palette.Fade(color, 0f), closed, fade, taper);
        }
        var core = Palette.Whiten(color, 0.35f);
        Strip(points, normal, halfWidth, core, color, closed, fade, taper);
    }

    static Vector3 Side(Vector3 direction, Vector3 normal)
    {
        var s = Vector3.Cross(direction, normal);
        var len = s.Length();
        return len < 1e-6f ? Vector3.Zero : s / len;
    }

    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, float fi, float fj)
    {
        // a, b at the first point; c, d at the second; ca is a's and d's colour, cb is b's and c's.
        Vertex(a, ca, fi);
        Vertex(b, cb, fi);
        Vertex(c, cb, fj);
        Vertex(a, ca, fi);
        Vertex(c, cb, fj);
        Vertex(d, ca, fj);
    }

    static void Vertex(Vector3 p, Color c, float fade)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(fade, 0f, 1f)));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>A polygon filled as a fan from its first point (the drawings keep their outlines star-shaped about it).</summary>
    public static void Fan(ReadOnlySpan<Vector3> points, Color color)
    {
        if (points.Length < 3)
            return;
        Rlgl.Begin(Triangles);
        for (var i = 1; i < points.Length - 1; i++)
        {
            Vertex(points[0], color, 1f);
            Vertex(points[i], color, 1f);
            Vertex(points[i + 1], color, 1f);
        }
        Rlgl.End();
    }

    /// <summary>A disc that is <paramref name="centre"/> in the middle and fades to <paramref name="edge"/> at its rim.</summary>
    public static void Disc(Frame frame, float height, float radiusX, float radiusZ, Color centre, Color edge, int segments = 24)
    {
        var c = frame.Point(0f, height, 0f);
        Rlgl.Begin(Triangles);
        var prev = frame.Point(0f, height, radiusZ);
        for (var i = 1; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var p = frame.Point(MathF.Sin(a) * radiusX, height, MathF.Cos(a) * radiusZ);
            Vertex(c, centre, 1f);
            Vertex(prev, edge, 1f);
            Vertex(p, edge, 1f);
            prev = p;
        }
        Rlgl.End();
    }
}
