using System.Numerics;

namespace NeonFare.Desktop.Rendering;

/// <summary>
/// The game's world is y-up and left-handed (z forward); the library's is right-handed. Every
/// position and direction crosses over through <see cref="ToScreenSpace"/>, which mirrors z, so the
/// picture shows the game's x to the right as the game means it.
/// </summary>
public static class Space
{
    public static Vector3 ToScreenSpace(Vec3 v) => new(v.X, v.Y, -v.Z);
}

/// <summary>A node's placement in the world, for turning its local points into drawing positions.</summary>
public readonly struct Frame(Vec3 origin, Quat rotation)
{
    public static Frame Of(SceneNode node) => new(node.Position, node.Rotation);

    public Vec3 Origin => origin;

    /// <summary>The same frame with its origin moved by a local offset.</summary>
    public Frame Moved(Vec3 offset) => offset == Vec3.Zero ? this : new(origin + Vec3.Transform(offset, rotation), rotation);

    /// <summary>A local point (x right, y up, z forward) in drawing space.</summary>
    public Vector3 Point(float x, float y, float z) => Space.ToScreenSpace(origin + Vec3.Transform(new Vec3(x, y, z), rotation));

    /// <summary>The node's up axis in drawing space: the normal of its flat drawings.</summary>
    public Vector3 Up => Space.ToScreenSpace(Vec3.Transform(Vec3.UnitY, rotation));
}
