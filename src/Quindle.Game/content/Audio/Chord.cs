namespace Quindle.Content.Audio;

/// <summary>A bass root and the pad voicing above it, as MIDI note numbers.</summary>
internal readonly record struct Chord(int Root, int[] Pad);
