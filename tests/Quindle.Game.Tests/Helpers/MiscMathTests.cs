/*
 * Checks that LookRotation2D turns local up onto a direction by rotating about Z alone, with
 * positive degrees counter-clockwise. The quaternion is tested by what it does to the three axes
 * and by the angle a Transform reads from it.
 */
using System.Numerics;
using Quindle.Engine;
using Tavrin;

namespace Quindle.GameTests.Helpers;

public class MiscMathTests
{
    private const float Tolerance = 1e-5f;

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(0f, -2f, 180f)]
    [InlineData(-3f, 3f, 45f)]
    [InlineData(0.5f, -0.5f, -135f)]
    public void LookRotation2DTurnsLocalUpOntoTheDirection(float dx, float dy, float degrees)
    {
        var q = MiscMath.LookRotation2D(new Vector2(dx, dy));

        var dir = Vector3.Normalize(new Vector3(dx, dy, 0f));
        AssertNear(dir, Vector3.Transform(Vector3.UnitY, q));
        // Right must land a quarter turn clockwise from the direction and Z must stay put. For
        // straight down this rules out a flip about X, which would also take up to down.
        AssertNear(new Vector3(dir.Y, -dir.X, 0f), Vector3.Transform(Vector3.UnitX, q));
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, q));

        // The turn as the engine's transforms read it (half turns may come out as -180).
        var t = new Scene(1).CreateObject("Arrow").transform;
        t.localRotation = q;
        // The remainder lies between -180 and 180, so a reading of -180 against an expected 180
        // leaves 0.
        var diff = MathF.IEEERemainder(t.localAngle - degrees, 360f);
        Assert.True(MathF.Abs(diff) < 1e-3f, $"angle {t.localAngle}, expected {degrees}");
    }

    [Fact]
    public void LookRotation2DUpIsExactlyTheIdentity()
    {
        Assert.Equal(Quaternion.Identity, MiscMath.LookRotation2D(new Vector2(0f, 1f)));
    }

    [Fact]
    public void LookRotation2DOfNoDirectionIsTheIdentity()
    {
        // Normalizing a zero vector gives NaN, so this input needs a defined result of its own.
        Assert.Equal(Quaternion.Identity, MiscMath.LookRotation2D(Vector2.Zero));
    }
}
