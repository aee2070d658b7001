namespace Quindle.Engine.Rendering;

/// <summary>What happens to an effect's object once the effect has stopped emitting and its last particle is gone.</summary>
public enum ParticleStopAction
{
    None,

    /// <summary>The object is destroyed (at the end of that frame).</summary>
    Destroy,

    /// <summary>The object is hidden (SetActive(false)).</summary>
    Disable,
}
