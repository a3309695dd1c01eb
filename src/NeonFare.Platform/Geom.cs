namespace NeonFare.Platform;

/// <summary>
/// The geometry every arrival test and movement of the game uses. The world is y-up and
/// left-handed (x right, z forward); Euler angles are degrees applied z, then x, then y.
/// </summary>
public static class Geom
{
    public const float PositionEpsilonSq = 1e-10f;
    public const float RotationDot = 0.999999f;
    public const float NormalizeEpsilon = 1e-5f;
    const float DegToRad = MathF.PI / 180f;
    const float RadToDeg = 180f / MathF.PI;

    public static Vec3 Up => Vec3.UnitY;
    public static Vec3 Forward => Vec3.UnitZ;
    public static Vec3 Right => Vec3.UnitX;

    /// <summary>Two positions are the same place when they are closer than 1e-5.</summary>
    public static bool Same(Vec3 a, Vec3 b) => Vec3.DistanceSquared(a, b) < PositionEpsilonSq;

    /// <summary>Two rotations are the same when their unit quaternions point the same way.</summary>
    public static bool Same(Quat a, Quat b) => Quat.Dot(a, b) > RotationDot;

    public static Vec3 Normalized(Vec3 v)
    {
        var length = v.Length();
        return length > NormalizeEpsilon ? v / length : Vec3.Zero;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Moves by at most <paramref name="maxDistance"/>, landing exactly on the target when it is closer.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistance)
    {
        var delta = target - current;
        var sq = delta.LengthSquared();
        if (sq == 0f || (maxDistance >= 0f && sq <= maxDistance * maxDistance))
            return target;
        return current + delta / MathF.Sqrt(sq) * maxDistance;
    }

    public static float Angle(Quat a, Quat b)
    {
        var dot = MathF.Min(MathF.Abs(Quat.Dot(a, b)), 1f);
        return dot > RotationDot ? 0f : MathF.Acos(dot) * 2f * RadToDeg;
    }

    /// <summary>Turns by at most <paramref name="maxDegrees"/>, landing exactly on the target when it is closer.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle == 0f)
            return to;
        return Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Normalised linear interpolation along the shorter way, the factor clamped to [0, 1].</summary>
    public static Quat Nlerp(Quat a, Quat b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quat.Dot(a, b) < 0f)
            b = -b;
        return Quat.Normalize(new Quat(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    static Quat Slerp(Quat a, Quat b, float t)
    {
        if (t >= 1f)
            return b;
        return Quat.Normalize(Quat.Slerp(a, b, t));
    }

    /// <summary>The rotation from Euler degrees, applied z, then x, then y.</summary>
    public static Quat Euler(float x, float y, float z) =>
        Quat.CreateFromYawPitchRoll(y * DegToRad, x * DegToRad, z * DegToRad);

    public static Quat Euler(Vec3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler degrees of a rotation, each in [0, 360).</summary>
    public static Vec3 ToEuler(Quat q)
    {
        q = Quat.Normalize(q);
        // Rotated basis vectors: forward and up, from which pitch, yaw and roll follow.
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vec3(Wrap(pitch * RadToDeg), Wrap(yaw * RadToDeg), Wrap(roll * RadToDeg));
    }

    static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
            d += 360f;
        return d >= 359.9999f ? 0f : d;
    }

    /// <summary>The rotation whose forward (+z) looks along <paramref name="direction"/>, with +Y as up.</summary>
    public static Quat LookRotation(Vec3 direction) => LookRotation(direction, Vec3.UnitY);

    public static Quat LookRotation(Vec3 direction, Vec3 up)
    {
        var forward = Normalized(direction);
        if (forward == Vec3.Zero)
            return Quat.Identity;
        var right = Normalized(Vec3.Cross(up, forward));
        if (right == Vec3.Zero)
        {
            // Looking straight along the up axis: any right works, keep the one of a pitch-only turn.
            right = Vec3.UnitX;
        }
        var newUp = Vec3.Cross(forward, right);
        var m = new System.Numerics.Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            newUp.X, newUp.Y, newUp.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    public static Vec3 Rotate(Quat q, Vec3 v) => Vec3.Transform(v, q);
}
