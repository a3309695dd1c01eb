/*
 * Checks the basic conventions of Geom on System.Numerics types: positive pitch looks down,
 * positive yaw turns +z to +x, and angles survive a round trip.
 */
using System.Numerics;
using NeonFare.Platform;

namespace NeonFare.Platform.Tests;

public class GeomSmokeTests
{
    [Fact]
    public void Basics()
    {
        var down = Vector3.Transform(Vector3.UnitZ, Geom.Euler(90, 0, 0));
        Assert.True(Geom.Same(down, new Vector3(0, -1, 0)), down.ToString());
        var right = Vector3.Transform(Vector3.UnitZ, Geom.Euler(0, 90, 0));
        Assert.True(Geom.Same(right, Vector3.UnitX), right.ToString());
        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, new Vector3(1, 0, 1), new Vector3(0.3f, 0.2f, -0.9f) })
        {
            var q = Geom.LookRotation(d);
            var f = Vector3.Transform(Vector3.UnitZ, q);
            Assert.True(Geom.Same(f, Vector3.Normalize(d)), $"{d} -> {f}");
            // The forward check alone would also accept a rotation that is upside down.
            var up = Vector3.Transform(Vector3.UnitY, q);
            Assert.True(up.Y > 0, $"{d} up {up}");
        }
        var e = Geom.ToEuler(Geom.Euler(30, 45, 10));
        Assert.True(Vector3.Distance(e, new Vector3(30, 45, 10)) < 1e-3, e.ToString());
        // At pitch 90 yaw and roll turn about the same axis; the expected split leaves both at 0.
        var e2 = Geom.ToEuler(Geom.Euler(90, 0, 0));
        Assert.True(Vector3.Distance(e2, new Vector3(90, 0, 0)) < 1e-3, e2.ToString());
    }
}
