using System.Runtime.CompilerServices;

namespace Quindle.Content.Audio;

/// <summary>
/// The instruments of the music, each rendering one note: mono, or planar stereo for the
/// pad. A note may be asked for only part of its length; every voice is a pure function
/// of its event, so two renders of the same frames are identical.
/// </summary>
internal static class Voices
{
    private static readonly int TailFade = Dsp.Frames(0.008);

    // The bell is still ringing softly when its note ends, so it is faded out over longer.
    private static readonly int BellFade = Dsp.Frames(0.15);

    /// <summary>Frames the note sounds for, release included.</summary>
    public static int Length(in NoteEvent e) => e.Instrument switch
    {
        Instrument.Kick => Dsp.Frames(0.5),
        Instrument.Clap => Dsp.Frames(0.4),
        Instrument.Shaker => Dsp.Frames(0.12),
        Instrument.Pad => e.Gate + Dsp.Frames(0.6),
        Instrument.Bass => e.Gate + Dsp.Frames(0.06),
        Instrument.Pluck => Dsp.Frames(0.55),
        _ => Dsp.Frames(1.3),
    };

    /// <summary>The pad renders its own stereo spread; every other voice is mono and panned.</summary>
    public static bool IsStereo(Instrument instrument) => instrument == Instrument.Pad;

    /// <summary>The pad and arpeggio duck under the kick; the rest plays straight.</summary>
    public static bool IsPumped(Instrument instrument) => instrument is Instrument.Pad or Instrument.Pluck;

    /// <summary>
    /// Voices without filter state can start rendering anywhere inside the note; the
    /// others must be rendered from their first frame.
    /// </summary>
    public static bool CanSeek(Instrument instrument) => instrument is Instrument.Pad or Instrument.Bell;

    /// <summary>Seekable voices give identical samples when started on a multiple of this frame.</summary>
    public const int SeekBlock = 256;

    /// <summary>
    /// Renders frames [<paramref name="offset"/>, offset + dst.Length) of the note;
    /// <paramref name="offset"/> must be 0 unless <see cref="CanSeek"/>, and a multiple of
    /// <see cref="SeekBlock"/> for the result to match a render from the start bit for bit.
    /// </summary>
    /// <remarks>Stereo voices (<see cref="IsStereo"/>) fill dst planar: all left frames, then all right.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(in NoteEvent e, int offset, Span<float> dst)
    {
        switch (e.Instrument)
        {
            case Instrument.Kick: Kick(e, dst); break;
            case Instrument.Clap: Clap(e, dst); break;
            case Instrument.Shaker: Shaker(e, dst); break;
            case Instrument.Pad: Pad(e, offset, dst); break;
            case Instrument.Bass: Bass(e, dst); break;
            case Instrument.Pluck: Pluck(e, dst); break;
            default: Bell(e, offset, dst); break;
        }
        // Whatever a voice does, it ends on exact silence, so a note never clicks off.
        int channels = IsStereo(e.Instrument) ? 2 : 1;
        int length = Length(e);
        int frames = dst.Length / channels;
        int fade = e.Instrument == Instrument.Bell ? BellFade : TailFade;
        int from = Math.Max(offset, length - fade);
        for (int i = from; i < offset + frames; i++)
        {
            float g = (length - 1 - i) / (float)fade;
            for (int c = 0; c < channels; c++)
            {
                dst[c * frames + i - offset] *= g;
            }
        }
    }

    private static float Attack(int i, int frames) => i < frames ? i / (float)frames : 1f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Kick(in NoteEvent e, Span<float> dst)
    {
        var noise = new Noise(e.Seed);
        float phase = 0, amp = 1, sweep = 1, click = 1, lp = 0;
        float ampK = Dsp.DecayFactor(0.16f), sweepK = Dsp.DecayFactor(0.032f), clickK = Dsp.DecayFactor(0.003f);
        for (int i = 0; i < dst.Length; i++)
        {
            phase += (46f + 92f * sweep) * Dsp.InvRate;
            if (phase >= 1f)
            {
                phase -= 1f;
            }
            lp += 0.25f * (noise.Next() - lp);
            float s = Wavetable.Sine.Read(phase) * amp + lp * click * 0.2f;
            dst[i] = Dsp.Saturate(1.4f * s * Attack(i, 48)) * e.Velocity;
            amp *= ampK;
            sweep *= sweepK;
            // Fast decays are cut off before they reach denormal floats, which are slow.
            click = click > 1e-12f ? click * clickK : 0f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Clap(in NoteEvent e, Span<float> dst)
    {
        var noise = new Noise(e.Seed);
        var filter = new Svf(1350f, 1.3f);
        int b1 = Dsp.Frames(0.009), b2 = Dsp.Frames(0.018);
        float burstK = Dsp.DecayFactor(0.004f), tailK = Dsp.DecayFactor(0.075f);
        float burst = 0, tail = 0.75f, lp = 0;
        int sinceBurst = 0;
        for (int i = 0; i < dst.Length; i++)
        {
            // Three quick slaps, then a short room-like tail. Each slap rises over half a
            // millisecond: a hard restart of the envelope would tick.
            if (i == 0 || i == b1 || i == b2)
            {
                sinceBurst = 0;
            }
            if (sinceBurst < 24)
            {
                burst = Math.Max(burst, sinceBurst / 24f);
            }
            else
            {
                burst = burst > 1e-12f ? burst * burstK : 0f;
            }
            sinceBurst++;
            float env = burst;
            if (i >= b2)
            {
                env = Math.Max(burst, tail * Math.Min(1f, (i - b2) / 24f));
                tail *= tailK;
            }
            filter.Process(noise.Next());
            // A gentle top cut keeps the clap soft next to the bells.
            lp += 0.45f * (filter.Band - lp);
            dst[i] = lp * 2.4f * env * e.Velocity;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Shaker(in NoteEvent e, Span<float> dst)
    {
        var noise = new Noise(e.Seed);
        var filter = new Svf(4200f, 0.8f);
        float lp = 0, env = 1, envK = Dsp.DecayFactor(0.026f);
        for (int i = 0; i < dst.Length; i++)
        {
            filter.Process(noise.Next());
            // Roll off the very top so the shaker stays silky, not hissy.
            lp += 0.55f * (filter.High - lp);
            dst[i] = lp * env * Attack(i, 144) * e.Velocity;
            env *= envK;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pad(in NoteEvent e, int offset, Span<float> dst)
    {
        // Every chord note is two slightly detuned saws, one leaning left and one right;
        // all share the chord's envelope. Output is planar stereo.
        var notes = e.Chord!;
        int voices = notes.Length * 2;
        Span<uint> phase = stackalloc uint[voices];
        Span<uint> step = stackalloc uint[voices];
        var noise = new Noise(e.Seed);
        for (int v = 0; v < voices; v++)
        {
            step[v] = Dsp.PhaseStep(Dsp.MidiToHz(notes[v >> 1] + e.Pitch + ((v & 1) == 0 ? -0.06f : 0.06f)));
            // A random start phase keeps each pair from cancelling. Fixed-point phases add
            // up exactly, so a chunk that starts mid-note lands on the very same phase.
            uint start = (uint)(noise.NextUnit() * 4294967296.0);
            phase[v] = unchecked(start + step[v] * (uint)offset);
        }
        Dsp.PanGains(-0.5f, out float near, out float far);
        near *= e.Velocity;
        far *= e.Velocity;
        int frames = dst.Length / 2;
        var left = dst[..frames];
        var right = dst[frames..];
        dst.Clear();
        var table = Wavetable.Soft;
        // One oscillator at a time keeps its phase in a register. The left-leaning voices
        // sum into the left half and the right-leaning ones into the right; the spread
        // between the sides is mixed in below.
        for (int v = 0; v < voices; v++)
        {
            uint p = phase[v], inc = step[v];
            var side = (v & 1) == 0 ? left : right;
            for (int k = 0; k < frames; k++)
            {
                side[k] += table.Read(p);
                p = unchecked(p + inc);
            }
        }
        float invAttack = 1f / Dsp.Frames(0.35), invRelease = 1f / Dsp.Frames(0.6);
        int gate = e.Gate;
        for (int k = 0; k < frames; k++)
        {
            int i = offset + k;
            float env = i * invAttack;
            env = env < 1f ? env * env * (3f - 2f * env) : 1f;
            if (i >= gate)
            {
                float u = 1f - (i - gate) * invRelease;
                env *= u > 0f ? u * u * (3f - 2f * u) : 0f;
            }
            float l = left[k], r = right[k];
            left[k] = (l * near + r * far) * env;
            right[k] = (l * far + r * near) * env;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bass(in NoteEvent e, Span<float> dst)
    {
        float inc = Dsp.MidiToHz(e.Pitch) * Dsp.InvRate;
        var filter = new Svf(1800f, 0.9f);
        float phase = 0, cut = 1, cutK = Dsp.DecayFactor(0.09f), decay = 1, decayK = Dsp.DecayFactor(0.13f);
        float release = 1, releaseK = Dsp.DecayFactor(0.012f);
        for (int i = 0; i < dst.Length; i++)
        {
            if ((i & 15) == 0)
            {
                filter.Set(160f + 1500f * cut, 0.9f);
            }
            float osc = Wavetable.Warm.Read(phase) * 0.75f + Wavetable.Sine.Read(phase) * 0.6f;
            filter.Process(osc);
            if (i >= e.Gate)
            {
                release *= releaseK;
            }
            dst[i] = filter.Low * (0.55f + 0.45f * decay) * release * Attack(i, 96) * e.Velocity;
            phase += inc;
            if (phase >= 1f)
            {
                phase -= 1f;
            }
            cut *= cutK;
            decay *= decayK;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pluck(in NoteEvent e, Span<float> dst)
    {
        float inc = Dsp.MidiToHz(e.Pitch) * Dsp.InvRate;
        var filter = new Svf(3000f, 1.1f);
        float phase = 0, cut = 1, cutK = Dsp.DecayFactor(0.06f), amp = 1, ampK = Dsp.DecayFactor(0.2f);
        for (int i = 0; i < dst.Length; i++)
        {
            if ((i & 15) == 0)
            {
                filter.Set(450f + 3200f * cut, 1.1f);
            }
            filter.Process(Wavetable.Warm.Read(phase));
            dst[i] = filter.Low * amp * Attack(i, 96) * e.Velocity;
            phase += inc;
            if (phase >= 1f)
            {
                phase -= 1f;
            }
            cut *= cutK;
            amp *= ampK;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bell(in NoteEvent e, int offset, Span<float> dst)
    {
        // Two-operator FM: a 2:1 modulator whose depth dies away fast gives a soft
        // electric-piano bell; a quiet 3rd partial adds shine at the strike. The envelopes
        // restart from their closed form every SeekBlock frames, so a render that starts
        // on a block boundary matches a render from the top exactly.
        uint step = Dsp.PhaseStep(Dsp.MidiToHz(e.Pitch));
        uint pc = unchecked(step * (uint)offset);
        float depth = 0, amp = 0, shine = 0;
        float depthK = Dsp.DecayFactor(0.12f), ampK = Dsp.DecayFactor(0.45f), shineK = Dsp.DecayFactor(0.07f);
        var sine = Wavetable.Sine;
        for (int k = 0; k < dst.Length; k++)
        {
            int i = offset + k;
            if (k == 0 || i % SeekBlock == 0)
            {
                float t = i * Dsp.InvRate;
                depth = MathF.Exp(-t / 0.12f);
                amp = MathF.Exp(-t / 0.45f);
                shine = MathF.Exp(-t / 0.07f);
            }
            float mod = sine.Read(unchecked(pc * 2)) * (0.03f + 0.2f * depth);
            uint carrier = unchecked(pc + (uint)(int)(mod * 4294967296f));
            float s = sine.Read(carrier) + sine.Read(unchecked(pc * 3)) * 0.12f * shine;
            dst[k] = s * amp * Attack(i, 96) * e.Velocity;
            pc = unchecked(pc + step);
            depth *= depthK;
            amp *= ampK;
            shine *= shineK;
        }
    }
}
