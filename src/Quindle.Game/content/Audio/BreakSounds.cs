namespace Quindle.Content.Audio;

/// <summary>The sounds of floors breaking and of the hero hitting a milestone floor.</summary>
internal static class BreakSounds
{
    /// <summary>A crunchy break: a low knock, a burst of grit falling in pitch, and debris.</summary>
    public static float[] BreakFloorOne()
    {
        var b = new SfxBuffer(0.5);
        Synth.Thump(b, 0, 115f, 55f, 0.03f, 0.07f, 0.7f);
        Synth.Crunch(b, 101u, 0, 2400f, 550f, 0.9f, 0.07f, 1.3f);
        Synth.Crackle(b, 102u, 0.01, 0.3, 45, 1800f, 0.6f);
        b.Saturate(2f);
        return b.Finish(0.9f);
    }

    /// <summary>
    /// A brighter break with a clear pitch, because the game plays it higher for every floor
    /// of a chain.
    /// </summary>
    public static float[] BreakFloorChain()
    {
        var b = new SfxBuffer(0.55);
        const float f = 784f; // G5
        Synth.Bell(b, 0, f, 0.22f, 0.55f, 0f, 0.2f);
        Synth.Partial(b, 0, f * 2f, 0.1f, 0.22f, -0.2f);
        Synth.Partial(b, 0, f * 3f, 0.06f, 0.08f, 0.2f);
        Synth.Thump(b, 0, 150f, 75f, 0.025f, 0.05f, 0.45f);
        Synth.Crunch(b, 201u, 0, 3200f, 1300f, 1f, 0.04f, 0.9f);
        Synth.Crackle(b, 202u, 0.005, 0.15, 20, 2600f, 0.35f);
        b.Saturate(1.5f);
        return b.Finish(0.85f);
    }

    /// <summary>A sparkly, electric break: a buzzing zap, pitched sparkles and a little grit.</summary>
    public static float[] BreakFloorFever()
    {
        var b = new SfxBuffer(0.65);
        const float f = 523.25f; // C5
        Synth.Zap(b, 0, f, 0.14f, 34f, 0.5f);
        Synth.Bell(b, 0, f * 2f, 0.2f, 0.35f, 0f, 0.35f);
        Synth.Crunch(b, 301u, 0, 3600f, 1800f, 1.2f, 0.035f, 0.6f);
        ReadOnlySpan<float> sparkle = [2f, 3f, 4f, 5f, 6f];
        var rnd = new Noise(302u);
        for (int i = 0; i < 14; i++)
        {
            float t = rnd.NextUnit();
            float hz = f * sparkle[(int)(rnd.NextUnit() * sparkle.Length)] * 0.75f;
            Synth.Partial(b, 0.02 + t * t * 0.4, hz, rnd.Range(0.03f, 0.07f), 0.14f * (1f - 0.6f * t), rnd.Range(-0.9f, 0.9f));
        }
        b.Saturate(1.4f);
        return b.Finish(0.85f);
    }

    /// <summary>
    /// The end of a fever chain: a round impact and a soft, low breath of air as the fever
    /// burns out, with a few quiet falling sparks. Kept gentle: it closes the loudest moment.
    /// </summary>
    public static float[] BreakFloorFeverEnd()
    {
        var b = new SfxBuffer(1.2);
        Synth.Thump(b, 0, 88f, 36f, 0.07f, 0.28f, 0.8f);
        Synth.Crunch(b, 401u, 0, 1100f, 260f, 0.7f, 0.1f, 0.55f);
        Synth.Whoosh(b, 402u, 0, 1.1, 180f, 820f, 0.22f, 0.9f);
        Synth.Crackle(b, 403u, 0.02, 0.5, 40, 1200f, 0.25f);
        var rnd = new Noise(404u);
        for (int i = 0; i < 6; i++)
        {
            // A falling trail of sparks as the fever burns out.
            float hz = 1600f - 140f * i;
            Synth.Partial(b, 0.06 + i * 0.07, hz, 0.07f, 0.045f, rnd.Range(-0.7f, 0.7f));
        }

        b.Saturate(1.15f);
        return b.Finish(0.8f);
    }

    /// <summary>A heavy milestone break: two deep blows, a stone crash, iron debris ringing out.</summary>
    public static float[] Break100()
    {
        var b = new SfxBuffer(1.2);
        Synth.Thump(b, 0, 80f, 30f, 0.06f, 0.35f, 1.2f);
        Synth.Thump(b, 0.07, 60f, 28f, 0.05f, 0.3f, 0.7f);
        Synth.Crunch(b, 501u, 0, 1200f, 180f, 0.8f, 0.16f, 1.4f);
        Synth.Crackle(b, 502u, 0.02, 0.8, 120, 900f, 0.75f);
        Synth.Partial(b, 0.005, 233f, 0.45f, 0.12f, -0.3f);
        Synth.Partial(b, 0.005, 389f, 0.32f, 0.09f, 0.3f);
        Synth.Partial(b, 0.005, 661f, 0.2f, 0.06f, 0f);
        b.Saturate(2.2f);
        return b.Finish(0.95f);
    }

    /// <summary>A heavy iron clonk on a milestone floor that holds: low inharmonic partials over a deep thud.</summary>
    public static float[] Bounce100()
    {
        var b = new SfxBuffer(0.6);
        const float f = 118f;
        Synth.Thump(b, 0, 95f, 42f, 0.03f, 0.14f, 0.9f);
        Synth.Partial(b, 0, f, 0.24f, 0.55f, 0f);
        Synth.Partial(b, 0, f * 2.32f, 0.14f, 0.3f, -0.15f);
        Synth.Partial(b, 0, f * 4.1f, 0.08f, 0.15f, 0.15f);
        Synth.Partial(b, 0, f * 6.3f, 0.04f, 0.06f, 0f);
        Synth.Crunch(b, 601u, 0, 900f, 240f, 0.8f, 0.05f, 0.35f);
        b.Saturate(1.4f);
        return b.Finish(0.85f);
    }
}
