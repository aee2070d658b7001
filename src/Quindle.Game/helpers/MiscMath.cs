using System.Numerics;
using Quindle.Engine;

namespace Tavrin;

/// <summary>A component without state that carries a facing rotation for the flat world.</summary>
public sealed class MiscMath : Component
{
    /// <summary>
    /// The turn about z that carries local +y onto <paramref name="direction"/> (and local +x
    /// onto its clockwise normal); its angle is atan2(−dx, dy). The direction need not be
    /// normalised; a zero direction gives the identity.
    /// </summary>
    public static Quaternion LookRotation2D(Vector2 direction)
    {
        if (direction.X == 0f && direction.Y == 0f)
        {
            return Quaternion.Identity;
        }

        var (sin, cos) = StableMath.SinCos(StableMath.Atan2(-direction.X, direction.Y) * 0.5f);
        return new Quaternion(0f, 0f, sin, cos);
    }
}
