namespace Quindle.Content.Audio;

/// <summary>The voices of the music loops.</summary>
internal enum Instrument
{
    Kick,
    Clap,
    Shaker,
    Pad,
    Bass,
    Pluck,
    Bell,
}
