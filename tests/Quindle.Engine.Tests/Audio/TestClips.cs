using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

/// <summary>Small clips with patterns a test can recognise in the mix, and block-wise rendering.</summary>
internal static class TestClips
{
    /// <summary>The same value in every frame (left and right may differ).</summary>
    public static float[] Constant(int frames, float left, float right)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            s[2 * i] = left;
            s[(2 * i) + 1] = right;
        }

        return s;
    }

    /// <summary>Left rises by <paramref name="step"/> per frame from <paramref name="start"/>; right is the negated left.</summary>
    public static float[] Ramp(int frames, float start, float step)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            s[2 * i] = start + (step * i);
            s[(2 * i) + 1] = -(start + (step * i));
        }

        return s;
    }

    /// <summary>A sine of a whole number of periods (so it loops cleanly), starting at 0; right at twice the frequency.</summary>
    public static float[] Sine(int frames, int periods, float amplitude)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var phase = 2 * Math.PI * periods * i / frames;
            s[2 * i] = (float)(amplitude * Math.Sin(phase));
            s[(2 * i) + 1] = (float)(amplitude * Math.Sin(2 * phase));
        }

        return s;
    }

    /// <summary>A full-scale square wave.</summary>
    public static float[] Square(int frames, int halfPeriod)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var v = (i / halfPeriod) % 2 == 0 ? 1f : -1f;
            s[2 * i] = v;
            s[(2 * i) + 1] = v;
        }

        return s;
    }

    public static AudioItem Add(AudioMixer mixer, string name, float[] samples, bool loop = false, string category = "Sfx", float volume = 1f)
        => mixer.Catalog.Register(name, new AudioClip(name, samples), loop, category, volume);

    /// <summary>Renders <paramref name="frames"/> frames in blocks of the given size (the last one shorter).</summary>
    public static float[] Render(AudioMixer mixer, int frames, int blockFrames)
    {
        var output = new float[frames * 2];
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(blockFrames, frames - done);
            mixer.Render(output.AsSpan(done * 2, n * 2));
            done += n;
        }

        return output;
    }

    /// <summary>The largest step between neighbouring samples of one channel.</summary>
    public static float LargestJump(float[] interleaved, int channel, int fromFrame = 0)
    {
        var jump = 0f;
        for (var i = fromFrame + 1; i < interleaved.Length / 2; i++)
        {
            jump = Math.Max(jump, Math.Abs(interleaved[(2 * i) + channel] - interleaved[(2 * (i - 1)) + channel]));
        }

        return jump;
    }
}
