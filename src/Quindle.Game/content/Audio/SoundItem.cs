namespace Quindle.Content.Audio;

/// <summary>
/// One synthesized sound, ready to hand to the mixer: interleaved stereo float samples
/// (left, right, left, ...) at <see cref="SoundBank.SampleRate"/>.
/// </summary>
public sealed record SoundItem(string Name, float[] Samples, bool Loop, string Category, float Volume)
{
    /// <summary>Number of stereo frames.</summary>
    public int Frames => Samples.Length / 2;

    public double Seconds => Frames / (double)SoundBank.SampleRate;
}
