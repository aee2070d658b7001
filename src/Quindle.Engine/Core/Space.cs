namespace Quindle.Engine;

public enum Space
{
    /// <summary>Along the object's own rotated axes.</summary>
    Self,

    /// <summary>Along the world's axes.</summary>
    World,
}
