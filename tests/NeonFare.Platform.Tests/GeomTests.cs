/*
 * Compares Geom with results worked out by hand. The Near helpers allow for rounding: vectors by
 * distance, rotations by the size of their dot product, so that q and -q count as equal and about
 * half a degree of difference passes. Exact equality is used where a method must land on its
 * target or return a true zero, since callers that loop until the target is reached depend on it.
 */
namespace NeonFare.Platform.Tests;

public class GeomTests
{
    static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // One rotation, whichever of its two quaternions is given.
    static void Near(Quat expected, Quat actual) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The offsets lie on either side of the limit: 0.9e-5 squared is 0.81e-10, and 1.1e-5 squared
    /// is 1.21e-10.
    /// </summary>
    [Theory]
    [InlineData(0.9e-5f, true)]
    [InlineData(1.1e-5f, false)]
    [InlineData(0f, true)]
    public void Positions_are_the_same_below_a_squared_distance_of_1e_10(float offset, bool same)
    {
        var a = new Vec3(3, 1, -2);
        Assert.Equal(same, Geom.Same(a, a + new Vec3(0, 0, offset)));
        Assert.Equal(same, Geom.Same(a + new Vec3(offset, 0, 0), a));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, false)]
    [InlineData(90f, false)]
    public void Rotations_are_the_same_when_their_dot_product_exceeds_0_999999(float degrees, bool same)
    {
        // The dot product of the identity and a turn by d degrees is cos(d / 2): above 0.999999 up to about 0.162 degrees.
        Assert.Equal(same, Geom.Same(Quat.Identity, Geom.Euler(0, degrees, 0)));
        Assert.Equal(same, Geom.Same(Geom.Euler(10, degrees, 0), Geom.Euler(10, 0, 0)));
    }

    [Fact]
    public void MoveTowards_moves_by_at_most_the_distance_and_lands_exactly_on_a_closer_target()
    {
        // The target is 5 away, so a move of 2.5 ends halfway.
        Assert.Equal(new Vec3(1.5f, 2f, 0f), Geom.MoveTowards(Vec3.Zero, new Vec3(3, 4, 0), 2.5f));
        var target = new Vec3(0.7f, -0.4f, 1.3f);
        Assert.Equal(target, Geom.MoveTowards(new Vec3(0.1f, 0.2f, 0.3f), target, 10f));
        // The offsets are 0.6, -0.6 and 1, so the step equals the whole distance, the border
        // between moving and landing.
        Assert.Equal(target, Geom.MoveTowards(new Vec3(0.1f, 0.2f, 0.3f), target, MathF.Sqrt(0.36f + 0.36f + 1f)));
        // No distance and no step: dividing by the length here would give NaN.
        Assert.Equal(target, Geom.MoveTowards(target, target, 0f));
        Assert.Equal(4f, Geom.MoveTowards(1f, 5f, 3f));
        Assert.Equal(2f, Geom.MoveTowards(1f, 2f, 3f));
        Assert.Equal(4f, Geom.MoveTowards(5f, 1f, 1f));

        // Many small steps end exactly on the target, not next to it.
        var p = Vec3.Zero;
        // The target is about 1.53 away, so some 118 steps reach it; the limit of 1000 only keeps
        // a failure from looping forever.
        for (var i = 0; i < 1000 && p != target; i++)
            p = Geom.MoveTowards(p, target, 0.013f);
        Assert.Equal(target, p);
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_angle_and_lands_exactly_on_a_closer_target()
    {
        var target = Geom.Euler(0, 90, 0);
        Assert.Equal(90f, Geom.Angle(Quat.Identity, target), 3);
        Near(Geom.Euler(0, 30, 0), Geom.RotateTowards(Quat.Identity, target, 30f));
        Assert.Equal(target, Geom.RotateTowards(Quat.Identity, target, 100f));
        Assert.Equal(target, Geom.RotateTowards(target, target, 0f));

        var q = Quat.Identity;
        var steps = 0;
        // The count goes up only while the target is not reached. 90 / 7 is about 12.9, so the
        // thirteenth turn is the shorter one that lands.
        while (q != target && steps++ < 100)
            q = Geom.RotateTowards(q, target, 7f);
        Assert.Equal(target, q);
        Assert.Equal(13, steps);
    }

    /// <summary>
    /// Positive pitch looks down, so (0, -1, 1) gives 45. Straight up and down leave the yaw open
    /// and expect 0, and a zero direction gives no rotation.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 0, 0)]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(1, 0, 1, 0, 45, 0)]
    [InlineData(0, -1, 1, 45, 0, 0)]
    [InlineData(0, -1, 0, 90, 0, 0)]
    [InlineData(0, 1, 0, -90, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void LookRotation_looks_along_the_direction_with_plus_y_up(float dx, float dy, float dz, float ex, float ey, float ez)
    {
        var q = Geom.LookRotation(new Vec3(dx, dy, dz));
        Near(Geom.Euler(ex, ey, ez), q);
        // Only level directions keep up exactly at +y; a pitched one tilts it.
        if (dy == 0 && (dx != 0 || dz != 0))
            Near(Vec3.UnitY, Geom.Rotate(q, Vec3.UnitY));
    }

    [Fact]
    public void Nlerp_and_Lerp_clamp_the_factor_and_nlerp_takes_the_shorter_way()
    {
        var target = Geom.Euler(0, 90, 0);
        Near(Geom.Euler(0, 45, 0), Geom.Nlerp(Quat.Identity, target, 0.5f));
        Near(target, Geom.Nlerp(Quat.Identity, target, 2f));
        Near(Quat.Identity, Geom.Nlerp(Quat.Identity, target, -1f));
        // -target is the same rotation with the opposite sign. Without flipping it, halfway would
        // come out at -135 degrees instead of 45.
        Near(Geom.Euler(0, 45, 0), Geom.Nlerp(Quat.Identity, -target, 0.5f));
        // A plain blend at 0.3 would have a length of about 0.94, so this shows that the result is
        // normalized.
        Assert.Equal(1f, Geom.Nlerp(Quat.Identity, target, 0.3f).Length(), 5);

        Assert.Equal(3f, Geom.Lerp(2f, 4f, 0.5f));
        Assert.Equal(4f, Geom.Lerp(2f, 4f, 1.5f));
        Assert.Equal(2f, Geom.Lerp(2f, 4f, -0.5f));
    }

    /// <summary>
    /// In the row (90, 0, 90) the roll takes +x to +y and the pitch then takes +y to +z. With the
    /// pitch first, the result would be +y.
    /// </summary>
    [Theory]
    // Pitch 90 looks straight down; yaw 90 turns forward to +x; roll 90 turns right to +y.
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    // z, then x, then y: the pitch acts before the yaw, the roll before the pitch.
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    public void Euler_applies_degrees_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float wx, float wy, float wz) =>
        Near(new Vec3(wx, wy, wz), Geom.Rotate(Geom.Euler(x, y, z), new Vec3(vx, vy, vz)));

    /// <summary>
    /// Pitches here stay within 90 degrees of level, 300 counting as -60, so the same angles can be
    /// expected back. An angle of 0 returned as nearly 360 would fail.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(300, 10, 20)]
    [InlineData(45, 200, 350)]
    [InlineData(89, 30, 0)]
    [InlineData(0, 359, 1)]
    public void ToEuler_gives_back_the_angles_each_in_0_to_360(float x, float y, float z)
    {
        var e = Geom.ToEuler(Geom.Euler(x, y, z));
        Near(new Vec3(x, y, z), e, 2e-3f);
    }

    /// <summary>
    /// Past a pitch of 90 other angles come back: 120, 0, 0 is the same rotation as 60, 180, 180.
    /// At 90 or 270 yaw and roll merge, so rotations are compared, not angles.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 0, 30)]
    [InlineData(270, 10, 0)]
    [InlineData(120, 0, 0)]
    [InlineData(200, 100, 50)]
    public void ToEuler_of_any_rotation_gives_angles_of_the_same_rotation(float x, float y, float z)
    {
        var q = Geom.Euler(x, y, z);
        var e = Geom.ToEuler(q);
        Assert.All([e.X, e.Y, e.Z], a => Assert.InRange(a, 0f, 360f - 1e-4f));
        Near(q, Geom.Euler(e));
    }

    /// <summary>
    /// The limit applies to the length, not to single components: 0.6e-5 and 0.8e-5 together make
    /// 1e-5, which still gives zero.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0, 0.6f, 0.8f, 0)]
    [InlineData(2e-5f, 0, 0, 1, 0, 0)]
    [InlineData(1e-5f, 0, 0, 0, 0, 0)]
    [InlineData(0, 0.6e-5f, 0.8e-5f, 0, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Normalized_is_zero_at_a_length_of_1e_5_or_less(float x, float y, float z, float ex, float ey, float ez) =>
        Assert.Equal(new Vec3(ex, ey, ez), Geom.Normalized(new Vec3(x, y, z)));
}
