namespace Quindle.Engine.Animation;

/// <summary>The kind of a controller parameter.</summary>
public enum AnimatorParameterKind
{
    Int,
    Trigger,
}
