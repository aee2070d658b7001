namespace Quindle.Engine.Animation;

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The int parameter equals the threshold.</summary>
    IntEquals,

    /// <summary>The int parameter differs from the threshold.</summary>
    IntNotEquals,

    /// <summary>The int parameter is greater than the threshold.</summary>
    IntGreater,

    /// <summary>The int parameter is less than the threshold.</summary>
    IntLess,

    /// <summary>The trigger is set; firing the transition consumes it.</summary>
    Trigger,
}
