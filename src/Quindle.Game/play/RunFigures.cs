namespace Quindle.Play;

/// <summary>
/// What one run came to: its score, the floors broken, the longest chain, the fevers started,
/// the continues taken, and its length in frames (from the frame of its first touch to the
/// frame of its game over, both counted).
/// </summary>
public readonly record struct RunFigures(int Score, int Floors, int LongestChain, int Fevers, int Continues, int Frames);
