namespace Quindle.Content.Audio;

/// <summary>Pick-ups, score stingers, the title shattering and the UI click.</summary>
internal static class RewardSounds
{
    /// <summary>A bright three-note jingle going up an E major triad.</summary>
    public static float[] Glasses()
    {
        var b = new SfxBuffer(0.6);
        Synth.Bell(b, 0, 1318.5f, 0.18f, 0.5f, -0.3f, 0.12f);
        Synth.Bell(b, 0.06, 1661.2f, 0.18f, 0.5f, 0f, 0.12f);
        Synth.Bell(b, 0.12, 1975.5f, 0.22f, 0.55f, 0.3f, 0.12f);
        Synth.Partial(b, 0.12, 3951f, 0.05f, 0.06f, 0.3f);
        return b.Finish(0.75f);
    }

    /// <summary>A short rising arpeggio that lands on the octave.</summary>
    public static float[] Average()
    {
        var b = new SfxBuffer(0.9);
        ReadOnlySpan<float> notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            Synth.Bell(b, i * 0.08, notes[i], last ? 0.28f : 0.14f, last ? 0.55f : 0.45f, -0.3f + 0.2f * i);
        }
        Synth.Thump(b, 0.24, 140f, 65f, 0.02f, 0.06f, 0.3f);
        return b.Finish(0.8f);
    }

    /// <summary>The bigger stinger: two octaves of arpeggio, a ringing chord, sparkle and a low hit.</summary>
    public static float[] Best()
    {
        var b = new SfxBuffer(1.2);
        ReadOnlySpan<float> run = [523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f];
        for (int i = 0; i < run.Length; i++)
        {
            Synth.Bell(b, i * 0.06, run[i], 0.12f, 0.4f, -0.4f + 0.2f * i);
        }
        const double hit = 0.3;
        ReadOnlySpan<float> chord = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < chord.Length; i++)
        {
            Synth.Bell(b, hit, chord[i], 0.35f, 0.3f, i % 2 == 0 ? -0.4f : 0.4f, 0.15f);
        }
        Synth.Partial(b, hit, 130.81f, 0.3f, 0.5f, 0f);
        Synth.Thump(b, hit, 150f, 60f, 0.03f, 0.08f, 0.5f);
        var rnd = new Noise(701u);
        for (int i = 0; i < 9; i++)
        {
            Synth.Partial(b, hit + rnd.NextUnit() * 0.45, rnd.Range(2000f, 3600f), 0.05f, 0.07f, rnd.Range(-0.9f, 0.9f));
        }
        return b.Finish(0.9f);
    }

    /// <summary>The title shattering: a burst of glassy, inharmonic shards scattered in time and space.</summary>
    public static float[] BreakTitle()
    {
        var b = new SfxBuffer(1.0);
        Synth.Crunch(b, 801u, 0, 4200f, 2600f, 1.1f, 0.04f, 0.9f);
        Synth.Thump(b, 0, 110f, 55f, 0.03f, 0.06f, 0.35f);
        var rnd = new Noise(802u);
        for (int i = 0; i < 36; i++)
        {
            float t = rnd.NextUnit();
            double at = t * t * 0.4;
            float hz = rnd.Range(1700f, 4800f);
            float decay = rnd.Range(0.03f, 0.15f);
            float pan = rnd.Range(-0.9f, 0.9f);
            float level = 0.13f * (1f - 0.5f * t);
            Synth.Partial(b, at, hz, decay, level, pan);
            Synth.Partial(b, at, hz * 1.47f, decay * 0.6f, level * 0.5f, pan);
        }
        Synth.Crackle(b, 803u, 0, 0.35, 40, 3200f, 0.25f);
        return b.Finish(0.85f);
    }

    /// <summary>A soft UI click: a tiny falling blip.</summary>
    public static float[] Button()
    {
        var b = new SfxBuffer(0.12);
        Synth.Thump(b, 0, 1150f, 720f, 0.012f, 0.022f, 0.8f);
        Synth.Crackle(b, 901u, 0, 0.002, 1, 2000f, 0.3f);
        return b.Finish(0.5f, fadeSeconds: 0.01);
    }
}
