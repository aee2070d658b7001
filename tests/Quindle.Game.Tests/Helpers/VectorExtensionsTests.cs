/*
 * Checks the length of a vector in the XY plane and scaling by one factor.
 */
using System.Numerics;
using Tavrin;

namespace Quindle.GameTests.Helpers;

public class VectorExtensionsTests
{
    /// <summary>
    /// With z counted, 3, 4, 12 would give 13 instead of 5.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 12f, 5f)]
    [InlineData(-3f, -4f, 0f, 5f)]
    [InlineData(0f, 0f, 9f, 0f)]
    public void MagnitudeXYIgnoresZ(float x, float y, float z, float expected)
    {
        Assert.Equal(expected, new Vector3(x, y, z).MagnitudeXY(), 5);
    }

    [Theory]
    [InlineData(2f, 2f, -4f, 6f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-0.5f, -0.5f, 1f, -1.5f)]
    public void ScaleMultipliesEveryComponent(float scale, float x, float y, float z)
    {
        Assert.Equal(new Vector3(x, y, z), VectorHelper.Scale(new Vector3(1f, -2f, 3f), scale));
    }
}
