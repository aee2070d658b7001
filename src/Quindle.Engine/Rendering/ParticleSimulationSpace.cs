namespace Quindle.Engine.Rendering;

/// <summary>Whether live particles stay where they were emitted or move with their effect's object.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Particles live in the world: moving the object leaves them behind.</summary>
    World,

    /// <summary>Particles live in the object's space and follow it.</summary>
    Local,
}
