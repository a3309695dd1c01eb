using System.Collections.Immutable;

namespace NeonFare.Platform;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1f, 1f, 1f, 1f);
    public static readonly Color4 Clear = new(1f, 1f, 1f, 0f);
    public static readonly Color4 Green = new(0f, 1f, 0f, 1f);

    public Color4 WithAlpha(float a) => this with { A = a };

    /// <summary>From a hex text such as "#ff2bd6" or "#ff2bd680".</summary>
    public static Color4 Hex(string hex)
    {
        var h = hex.TrimStart('#');
        static float C(string s, int i) => Convert.ToInt32(s.Substring(i, 2), 16) / 255f;
        return new Color4(C(h, 0), C(h, 2), C(h, 4), h.Length >= 8 ? C(h, 6) : 1f);
    }
}

/// <summary>A flat picture lying on the ground plane, facing up; <see cref="Image"/> names the host's drawing.</summary>
public sealed class Sprite : Component
{
    public Color4 Color = Color4.White;
    public string Image = "";
    public Vec2 Size = Vec2.One;
}

public enum ShapeKind
{
    /// <summary>A solid box of <see cref="ShapePart.Size"/>.</summary>
    Box,
    /// <summary>A flat rectangle on the ground, Size.X by Size.Z.</summary>
    Quad,
    /// <summary>A glowing line along the node's z axis, Size.Z long and Size.X wide.</summary>
    Line,
    /// <summary>A quarter ring (a curve's edge) of radius Size.X about the node, line width Size.Y.</summary>
    Arc,
    /// <summary>A ring on the ground of radius Size.X (portals, markers).</summary>
    Ring,
}

/// <summary>
/// One piece of geometry the host draws: a kind, a size and a neon colour, placed at
/// <see cref="Offset"/> in its node's space, turned with the node.
/// </summary>
public readonly record struct ShapePart(ShapeKind Kind, Vec3 Size, Color4 Color, bool Glow = false, float ArcStart = 0f, Vec3 Offset = default);

/// <summary>
/// Several shapes drawn at one node, such as a road piece's paint. Every copy of a template shares
/// the template's parts, which is why they cannot change: a piece's look costs its copies nothing.
/// </summary>
public sealed class ShapeGroup : Component
{
    public ImmutableArray<ShapePart> Parts = [];
}

/// <summary>Geometry the host draws for vehicles and props: a kind, a size and a neon colour.</summary>
public sealed class Shape : Component
{
    public ShapeKind Kind = ShapeKind.Box;
    public Vec3 Size = Vec3.One;
    public Color4 Color = Color4.White;

    /// <summary>Drawn with a bloom halo.</summary>
    public bool Glow;

    /// <summary>For an arc: the start angle in degrees about the node's up axis (0 = +z, 90 = +x).</summary>
    public float ArcStart;

    /// <summary>What the host draws, at the node itself.</summary>
    public ShapePart Part => new(Kind, Size, Color, Glow, ArcStart);
}

/// <summary>A fading line left behind a moving node. Points are recorded after every frame while emitting.</summary>
public sealed class Trail : Component
{
    public const int Capacity = 256;

    /// <summary>Seconds a point takes to fade.</summary>
    public float Time = 0.5f;

    public bool Emitting = true;
    public Color4 Color = Color4.White;
    public float Width = 0.1f;
    public float MinVertexDistance = 0.05f;

    Vec3[] points = new Vec3[Capacity];
    float[] stamps = new float[Capacity];
    int head;
    int count;

    public int PointCount => count;

    public void Clear()
    {
        count = 0;
        head = 0;
    }

    /// <summary>The i-th live point from the oldest, with its age in seconds.</summary>
    public (Vec3 Position, float Age) GetPoint(int i)
    {
        var index = (head - count + i + Capacity * 2) % Capacity;
        return (points[index], GameTime.Time - stamps[index]);
    }

    public override void LateUpdate()
    {
        var now = GameTime.Time;
        while (count > 0 && now - stamps[(head - count + Capacity) % Capacity] > Time)
            count--;
        if (!Emitting || Time <= 0f)
            return;
        var position = Node.Position;
        if (count > 0)
        {
            var last = (head - 1 + Capacity) % Capacity;
            if (Vec3.DistanceSquared(points[last], position) < MinVertexDistance * MinVertexDistance)
            {
                stamps[last] = now;
                return;
            }
        }
        points[head] = position;
        stamps[head] = now;
        head = (head + 1) % Capacity;
        if (count < Capacity)
            count++;
    }

    protected internal override Component ShallowCopy()
    {
        var copy = (Trail)base.ShallowCopy();
        copy.points = new Vec3[Capacity];
        copy.stamps = new float[Capacity];
        copy.Clear();
        return copy;
    }
}

/// <summary>A burst of particles: the host draws it from the moment it was played.</summary>
public sealed class ParticleEffect : Component
{
    public Color4 Color = Color4.White;
    public int Count = 24;
    public float Duration = 0.8f;
    public float Speed = 2f;
    public float Size = 0.08f;

    public int PlayCount { get; private set; }
    public float PlayedAt { get; private set; } = float.NegativeInfinity;

    /// <summary>Where the burst started, in world space.</summary>
    public Vec3 Origin { get; private set; }

    public bool IsPlaying => GameTime.Time - PlayedAt < Duration;

    public void Play()
    {
        PlayCount++;
        PlayedAt = GameTime.Time;
        Origin = Node.Position;
    }
}

/// <summary>Float properties of a drawing, such as the sky's "_Rotation".</summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
}

/// <summary>The camera's sky background: the host draws the night sky, sun and grid, turned by "_Rotation".</summary>
public sealed class SkyBackground : Component
{
    public Material Material = new();

    protected internal override Component ShallowCopy()
    {
        var copy = (SkyBackground)base.ShallowCopy();
        copy.Material = new Material();
        return copy;
    }
}

/// <summary>The full-screen colour-bleeding effect: colour channels pulled apart by the two shifts.</summary>
public sealed class BleedingEffect : Component
{
    public float Intensity = 3f;
    public float xShift;
    public float yShift;
}

/// <summary>The camera the world is seen through.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
}
