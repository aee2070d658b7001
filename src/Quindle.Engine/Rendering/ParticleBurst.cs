namespace Quindle.Engine.Rendering;

/// <summary>A number of particles emitted at once, at a time of each cycle of an effect.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds after the start of the cycle.</summary>
    public float time;

    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}
