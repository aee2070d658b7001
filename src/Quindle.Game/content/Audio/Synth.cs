using System.Runtime.CompilerServices;

namespace Quindle.Content.Audio;

/// <summary>The building blocks the sound effects are layered from.</summary>
internal static class Synth
{
    /// <summary>A sine whose pitch falls from <paramref name="from"/> to <paramref name="to"/> Hz: the body of every impact.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Thump(SfxBuffer b, double at, float from, float to, float sweep, float decay, float gain)
    {
        int start = Dsp.Frames(at);
        float phase = 0, amp = gain, s = 1;
        float ampK = Dsp.DecayFactor(decay), sweepK = Dsp.DecayFactor(sweep);
        for (int i = start; i < b.Frames && amp > 1e-5f; i++)
        {
            phase += (to + (from - to) * s) * Dsp.InvRate;
            if (phase >= 1f)
            {
                phase -= 1f;
            }
            float v = Wavetable.Sine.Read(phase) * amp;
            b.Add(i, v, 0.707f, 0.707f);
            amp *= ampK;
            s *= sweepK;
        }
    }

    /// <summary>
    /// Band-passed noise whose centre glides from <paramref name="from"/> to <paramref name="to"/> Hz
    /// while it decays; separate noise per side gives it width.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Crunch(SfxBuffer b, uint seed, double at, float from, float to, float q, float decay, float gain)
    {
        int start = Dsp.Frames(at);
        var nl = new Noise(seed);
        var nr = new Noise(seed + 7919u);
        var fl = new Svf(from, q);
        var fr = new Svf(from, q);
        float amp = gain, ampK = Dsp.DecayFactor(decay), glide = 1, glideK = Dsp.DecayFactor(decay * 1.5f);
        for (int i = start; i < b.Frames && amp > 1e-5f; i++)
        {
            if (((i - start) & 15) == 0)
            {
                float fc = to + (from - to) * glide;
                fl.Set(fc, q);
                fr.Set(fc, q);
            }
            fl.Process(nl.Next());
            fr.Process(nr.Next());
            b.Add(i, fl.Band * amp, 1f, 0f);
            b.Add(i, fr.Band * amp, 0f, 1f);
            amp *= ampK;
            glide *= glideK;
        }
    }

    /// <summary>
    /// Noise through a band-pass whose centre and level follow a rise-and-fall curve over
    /// <paramref name="length"/> seconds: a whoosh.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Whoosh(SfxBuffer b, uint seed, double at, double length, float low, float high, float rise, float gain)
    {
        int start = Dsp.Frames(at);
        int n = Dsp.Frames(length);
        var nl = new Noise(seed);
        var nr = new Noise(seed + 104729u);
        var fl = new Svf(low, 1.2f);
        var fr = new Svf(low, 1.2f);
        for (int k = 0; k < n; k++)
        {
            float u = k / (float)n;
            float shape = u < rise ? Dsp.Smooth(u / rise) : Dsp.Smooth((1f - u) / (1f - rise));
            if ((k & 15) == 0)
            {
                float fc = low + (high - low) * shape * shape;
                fl.Set(fc, 1.2f);
                fr.Set(fc * 1.08f, 1.2f);
            }
            fl.Process(nl.Next());
            fr.Process(nr.Next());
            float amp = gain * shape * shape;
            b.Add(start + k, fl.Band * amp, 1f, 0f);
            b.Add(start + k, fr.Band * amp, 0f, 1f);
        }
    }

    /// <summary>
    /// Scattered tiny grains of band-passed noise around <paramref name="centre"/> Hz,
    /// thinning out over <paramref name="length"/> seconds: debris.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Crackle(SfxBuffer b, uint seed, double at, double length, int grains, float centre, float gain)
    {
        var rnd = new Noise(seed);
        int start = Dsp.Frames(at);
        int span = Dsp.Frames(length);
        int ramp = Dsp.Frames(0.0004);
        for (int g = 0; g < grains; g++)
        {
            float u = rnd.NextUnit();
            int from = start + (int)(u * u * span);
            int len = Dsp.Frames(rnd.Range(0.002f, 0.006f));
            float level = gain * (1f - 0.7f * u) * rnd.Range(0.4f, 1f);
            Dsp.PanGains(rnd.Range(-0.8f, 0.8f), out float gl, out float gr);
            // Each grain has its own colour, and a tiny ramp so it pops rather than clicks.
            var filter = new Svf(centre * rnd.Range(0.6f, 1.6f), 1.5f);
            for (int k = 0; k < len; k++)
            {
                filter.Process(rnd.Next());
                float env = 1f - k / (float)len;
                float rise = k < ramp ? k / (float)ramp : 1f;
                b.Add(from + k, filter.Band * 2.5f * env * env * rise * level, gl, gr);
            }
        }
    }

    /// <summary>A decaying sine partial.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Partial(SfxBuffer b, double at, float hz, float decay, float gain, float pan)
    {
        int start = Dsp.Frames(at);
        Dsp.PanGains(pan, out float gl, out float gr);
        float phase = 0, inc = hz * Dsp.InvRate, amp = gain, ampK = Dsp.DecayFactor(decay);
        for (int i = start, k = 0; i < b.Frames && amp > 1e-5f; i++, k++)
        {
            float v = Wavetable.Sine.Read(phase) * amp * (k < 48 ? k / 48f : 1f);
            b.Add(i, v, gl, gr);
            phase += inc;
            if (phase >= 1f)
            {
                phase -= 1f;
            }
            amp *= ampK;
        }
    }

    /// <summary>A struck FM bell: bright at the strike, mellowing as it rings.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(SfxBuffer b, double at, float hz, float decay, float gain, float pan, float brightness = 0.25f)
    {
        int start = Dsp.Frames(at);
        Dsp.PanGains(pan, out float gl, out float gr);
        float pc = 0, pm = 0, inc = hz * Dsp.InvRate;
        float amp = gain, ampK = Dsp.DecayFactor(decay), depth = 1, depthK = Dsp.DecayFactor(decay * 0.25f);
        for (int i = start, k = 0; i < b.Frames && amp > 1e-5f; i++, k++)
        {
            float mod = Wavetable.Sine.Read(pm) * (0.02f + brightness * depth);
            float v = Wavetable.Sine.Read(pc + mod + 1f) * amp * (k < 48 ? k / 48f : 1f);
            b.Add(i, v, gl, gr);
            pc += inc;
            pm += 2f * inc;
            if (pc >= 1f)
            {
                pc -= 1f;
            }
            if (pm >= 1f)
            {
                pm -= 1f;
            }
            amp *= ampK;
            depth *= depthK;
        }
    }

    /// <summary>A buzzing, fluttering tone for the electric layer of the fever break.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Zap(SfxBuffer b, double at, float hz, float decay, float flutter, float gain)
    {
        int start = Dsp.Frames(at);
        var filter = new Svf(2500f, 1.5f);
        float phase = 0, lfo = 0, amp = gain, ampK = Dsp.DecayFactor(decay), drop = 1, dropK = Dsp.DecayFactor(0.025f);
        for (int i = start; i < b.Frames && amp > 1e-5f; i++)
        {
            // The phase runs over two cycles so the half-speed component stays continuous.
            phase += hz * (1f + drop) * Dsp.InvRate;
            if (phase >= 2f)
            {
                phase -= 2f;
            }
            lfo += flutter * Dsp.InvRate;
            if (lfo >= 1f)
            {
                lfo -= 1f;
            }
            float osc = Wavetable.Warm.Read(phase) - Wavetable.Warm.Read(phase * 0.5f + 0.25f) * 0.5f;
            filter.Process(osc);
            float trem = 0.65f + 0.35f * Wavetable.Sine.Read(lfo);
            b.Add(i, filter.Low * amp * trem, 0.707f, 0.707f);
            amp *= ampK;
            drop *= dropK;
        }
    }
}
