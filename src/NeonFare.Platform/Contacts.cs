namespace NeonFare.Platform;

/// <summary>
/// A trigger zone: a box around its node (half extents in the node's axes), seen from above as an
/// oriented rectangle plus a height range. Two zones that begin to overlap send <c>OnTriggerEnter</c>
/// to the components of both nodes.
/// </summary>
public sealed class TriggerVolume : Component
{
    public Vec3 HalfExtents = new(0.5f, 0.5f, 0.5f);
    public Vec3 Center;

    internal int Id;
    internal Vec2 WorldCenter;
    internal float WorldY;
    internal Vec2 AxisX;
    internal Vec2 AxisZ;
    internal float Radius;
}

/// <summary>Finds the trigger zones that began to overlap in a fixed step.</summary>
public sealed class ContactSystem
{
    readonly List<TriggerVolume> volumes = [];
    readonly List<TriggerVolume> live = [];
    HashSet<long> touching = [];
    HashSet<long> next = [];
    int nextId;

    internal void Add(TriggerVolume v)
    {
        v.Id = ++nextId;
        volumes.Add(v);
    }

    internal void Remove(TriggerVolume v) => volumes.Remove(v);

    internal void Step(Scene scene)
    {
        // Only the zones that take part now: most belong to levels that are not shown.
        live.Clear();
        for (var i = 0; i < volumes.Count; i++)
        {
            if (volumes[i].IsActiveAndEnabled)
            {
                Prepare(volumes[i]);
                live.Add(volumes[i]);
            }
        }
        next.Clear();
        var count = live.Count;
        for (var i = 0; i < count; i++)
        {
            var a = live[i];
            if (!a.IsActiveAndEnabled)
                continue;
            for (var j = i + 1; j < count; j++)
            {
                var b = live[j];
                if (!b.IsActiveAndEnabled || !Overlap(a, b))
                    continue;
                var key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
                next.Add(key);
                if (!touching.Contains(key))
                {
                    scene.SendTriggerEnter(a.Node, b.Node);
                    scene.SendTriggerEnter(b.Node, a.Node);
                }
            }
        }
        (touching, next) = (next, touching);
    }

    static void Prepare(TriggerVolume v)
    {
        var node = v.Node;
        var rotation = node.Rotation;
        var center = node.Position + Vec3.Transform(v.Center, rotation);
        var ax = Vec3.Transform(Vec3.UnitX, rotation);
        var az = Vec3.Transform(Vec3.UnitZ, rotation);
        v.WorldCenter = new Vec2(center.X, center.Z);
        v.WorldY = center.Y;
        v.AxisX = Flat(ax) * v.HalfExtents.X;
        v.AxisZ = Flat(az) * v.HalfExtents.Z;
        v.Radius = v.AxisX.Length() + v.AxisZ.Length();
    }

    static Vec2 Flat(Vec3 axis)
    {
        var flat = new Vec2(axis.X, axis.Z);
        var length = flat.Length();
        return length > Geom.NormalizeEpsilon ? flat / length : Vec2.Zero;
    }

    static bool Overlap(TriggerVolume a, TriggerVolume b)
    {
        if (MathF.Abs(a.WorldY - b.WorldY) > a.HalfExtents.Y + b.HalfExtents.Y)
            return false;
        var d = b.WorldCenter - a.WorldCenter;
        var r = a.Radius + b.Radius;
        if (d.LengthSquared() > r * r)
            return false;
        return Separated(d, a.AxisX, a, b) is false && Separated(d, a.AxisZ, a, b) is false
            && Separated(d, b.AxisX, a, b) is false && Separated(d, b.AxisZ, a, b) is false;
    }

    // Separating-axis test for two rectangles along one axis (the axis need not be unit length).
    static bool Separated(Vec2 d, Vec2 axis, TriggerVolume a, TriggerVolume b)
    {
        if (axis == Vec2.Zero)
            return false;
        var n = Vec2.Normalize(axis);
        var ra = MathF.Abs(Vec2.Dot(a.AxisX, n)) + MathF.Abs(Vec2.Dot(a.AxisZ, n));
        var rb = MathF.Abs(Vec2.Dot(b.AxisX, n)) + MathF.Abs(Vec2.Dot(b.AxisZ, n));
        return MathF.Abs(Vec2.Dot(d, n)) > ra + rb;
    }
}
