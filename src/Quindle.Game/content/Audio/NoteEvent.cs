namespace Quindle.Content.Audio;

/// <summary>
/// One note of the music. <see cref="Start"/> is a frame on the circle formed by the four
/// loops played end to end, so a note may run past the end of loop 4 into loop 1.
/// </summary>
internal readonly record struct NoteEvent(
    Instrument Instrument,
    int Start,
    int Gate,
    float Pitch,
    float Velocity,
    float Pan,
    uint Seed,
    int[]? Chord = null);
