using System.Numerics;

namespace Tavrin;

/// <summary>Vector measures for a world drawn in the x-y plane.</summary>
public static class VectorExtensions
{
    /// <summary>The length of the vector's x-y part; z is ignored.</summary>
    public static float MagnitudeXY(this Vector3 vector) => MathF.Sqrt(vector.X * vector.X + vector.Y * vector.Y);
}
