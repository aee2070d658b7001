namespace Quindle.Engine.Audio;

internal enum VoiceState
{
    /// <summary>Unused slot.</summary>
    Free,

    /// <summary>Waiting for the sound it was scheduled after to end.</summary>
    Pending,

    /// <summary>Sounding (or starting with the next rendered block).</summary>
    Playing,

    /// <summary>Fading out after a stop; no longer owned by a handle.</summary>
    Stopping,
}
