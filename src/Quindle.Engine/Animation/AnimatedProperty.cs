namespace Quindle.Engine.Animation;

/// <summary>What a key curve of a clip drives on the object at its path.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalScaleX,
    LocalScaleY,

    /// <summary>Local scale x and y together (z is left alone).</summary>
    LocalScale,

    /// <summary>Rotation about z in degrees.</summary>
    LocalAngle,

    /// <summary>Opacity of the first sprite renderer on the object.</summary>
    SpriteAlpha,
}
