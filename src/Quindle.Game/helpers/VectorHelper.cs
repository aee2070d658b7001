using System.Numerics;

namespace Tavrin;

/// <summary>Free vector functions.</summary>
public static class VectorHelper
{
    /// <summary>Every component multiplied by <paramref name="scale"/>.</summary>
    public static Vector3 Scale(Vector3 vector, float scale) => Vector3.Multiply(vector, new Vector3(scale));
}
