namespace Quindle.Content.Audio;

/// <summary>
/// The arrangement of the four music loops: one piece of 32 bars in D major that the game
/// plays as loop1 → loop2 → loop3 → loop4 → loop1. Every note is placed on one circle
/// of four loop lengths, so release tails and echoes near the end of a loop simply
/// continue at the start of the next one (and loop 4 into loop 1).
/// </summary>
internal sealed class Score
{
    public const int LoopCount = 4;
    public const int BarsPerLoop = 8;
    public const int BeatsPerLoop = BarsPerLoop * 4;
    public const double SamplesPerBeat = SoundBank.SampleRate * 60.0 / SoundBank.BeatsPerMinute;

    /// <summary>Where the bell melody sits, and its two dotted-eighth echoes (ping-ponged).</summary>
    public const float BellPan = 0.12f;
    public const float EchoPan = 0.45f;
    public const float FirstEcho = 0.3f;
    public const float SecondEcho = 0.12f;
    public static readonly int EchoDelay = (int)Math.Round(0.75 * SamplesPerBeat);

    private const int Full = 0b1111;
    private const int Half = 0b0101;

    private static readonly Chord D = new(38, [54, 57, 61, 64]);
    private static readonly Chord Bm = new(35, [54, 57, 62, 64]);
    private static readonly Chord G = new(43, [55, 59, 62, 66]);
    private static readonly Chord A = new(45, [52, 57, 61, 64]);
    private static readonly Chord Asus = new(45, [52, 57, 62, 64]);
    private static readonly Chord A7sus = new(45, [55, 57, 62, 64]);
    private static readonly Chord Fsm = new(42, [54, 57, 61, 64]);
    private static readonly Chord Em = new(40, [55, 59, 62, 64]);
    private static readonly Chord DoverFs = new(42, [54, 57, 62, 66]);

    // One chord per bar; the last bar of loop 4 splits into Asus and A to lead home.
    private static readonly Chord[][] Progression =
    [
        [D, Bm, G, A, D, Bm, G, A],
        [D, Bm, G, A, D, Bm, G, A],
        [G, A, Fsm, Bm, Em, Fsm, G, A],
        [Em, A7sus, DoverFs, G, Em, Fsm, G, Asus],
    ];

    // Bass figures: (beat, semitones above the root, length in beats).
    private static readonly float[] BassIntro = [0, 0, 1.5f, 2, 0, 1.5f];
    private static readonly float[] BassDrive = [0, 0, 0.5f, 0.75f, 0, 0.25f, 1.5f, 12, 0.25f, 2, 0, 0.5f, 2.75f, 0, 0.25f, 3.5f, 12, 0.25f];
    private static readonly float[] BassBounce = [0, 0, 0.5f, 1, 0, 0.45f, 1.5f, 12, 0.25f, 2, 0, 0.5f, 2.5f, 7, 0.25f, 3, 0, 0.45f, 3.5f, 12, 0.25f];
    private static readonly float[] BassHold = [0, 0, 3.5f];

    // Melodies: (bar, beat, length in beats, MIDI note).
    private static readonly float[] MotifIntro = [4, 0, 2, 78, 5, 0, 2, 74, 6, 0, 2, 71, 7, 0, 3, 73];

    private static readonly float[] MelodyA =
    [
        0, 0, 1, 78, 0, 1.5f, 0.5f, 81, 0, 2, 1, 76, 0, 3, 1, 74,
        1, 0.5f, 1, 78, 1, 1.5f, 0.5f, 74, 1, 2, 2, 71,
        2, 0, 1, 74, 2, 1, 1, 79, 2, 2, 1, 78, 2, 3, 1, 74,
        3, 0, 1.5f, 76, 3, 1.5f, 0.5f, 73, 3, 2, 2, 69,
        4, 0, 1, 78, 4, 1.5f, 0.5f, 81, 4, 2, 1, 83, 4, 3, 1, 81,
        5, 0.5f, 1, 78, 5, 1.5f, 0.5f, 76, 5, 2, 2, 74,
        6, 0, 1, 71, 6, 1, 1, 74, 6, 2, 1, 79, 6, 3, 1, 78,
        7, 0, 2, 76, 7, 2, 1, 73, 7, 3, 1, 76,
    ];

    private static readonly float[] MelodyB =
    [
        0, 0, 1.5f, 83, 0, 1.5f, 0.5f, 81, 0, 2, 1, 79, 0, 3, 1, 78,
        1, 0, 1.5f, 76, 1, 1.5f, 0.5f, 78, 1, 2, 1, 76, 1, 3, 1, 73,
        2, 0, 1, 73, 2, 1, 1, 76, 2, 2, 2, 81,
        3, 0, 1.5f, 78, 3, 1.5f, 0.5f, 74, 3, 2, 2, 71,
        4, 0, 1, 79, 4, 1, 0.5f, 78, 4, 1.5f, 0.5f, 76, 4, 2, 1, 74, 4, 3, 1, 76,
        5, 0, 1.5f, 73, 5, 1.5f, 0.5f, 76, 5, 2, 2, 81,
        6, 0, 1, 83, 6, 1, 1, 81, 6, 2, 1, 78, 6, 3, 1, 74,
        7, 0, 2, 76, 7, 3, 0.5f, 73, 7, 3.5f, 0.5f, 76,
    ];

    private static readonly float[] MelodyHome =
    [
        0, 0, 1, 71, 0, 1, 1, 76, 0, 2, 2, 79,
        1, 0, 1.5f, 81, 1, 1.5f, 0.5f, 79, 1, 2, 2, 76,
        2, 0, 1, 78, 2, 1, 1, 76, 2, 2, 2, 74,
        3, 0, 1, 79, 3, 1, 1, 78, 3, 2, 1, 74, 3, 3, 1, 71,
        4, 0, 1.5f, 76, 4, 1.5f, 0.5f, 79, 4, 2, 2, 83,
        5, 0, 1, 81, 5, 1, 1, 78, 5, 2, 1, 76, 5, 3, 1, 73,
        6, 0, 2, 74, 6, 2, 2, 71,
        7, 0, 3, 69,
    ];

    private const int PumpSteps = 512;

    // The dip over one beat: an 11 ms duck, then an exponential recovery.
    private static readonly float[] PumpCurve = MakePumpCurve();

    private readonly int[] kickMasks = new int[LoopCount * BarsPerLoop];
    private readonly List<NoteEvent> events = new(4096);
    private uint nextSeed = 1;

    private Score()
    {
        LoopLength = (int)Math.Round(BarsPerLoop * SoundBank.SamplesPerBar);
        CircleLength = LoopLength * LoopCount;
        for (int loop = 0; loop < LoopCount; loop++)
        {
            Arrange(loop);
        }
        Events = events.ToArray();
        int longest = 0;
        foreach (var e in Events)
        {
            longest = Math.Max(longest, Voices.Length(e));
        }
        LongestNote = longest;
    }

    /// <summary>Frames in one loop: a whole number of bars, rounded to the nearest frame.</summary>
    public int LoopLength { get; }

    /// <summary>Frames in all four loops together.</summary>
    public int CircleLength { get; }

    public NoteEvent[] Events { get; }

    public int LongestNote { get; }

    public static Score Create() => new();

    /// <summary>
    /// Gain for the pad and arpeggio at a time within a loop, in beats: a soft dip after
    /// every kick, the gentle pumping that makes the groove breathe.
    /// </summary>
    public float PumpGain(int loop, double beats)
    {
        int beat = (int)beats;
        int bar = Math.Min(beat >> 2, BarsPerLoop - 1);
        if ((kickMasks[loop * BarsPerLoop + bar] & (1 << (beat & 3))) == 0)
        {
            return 1f;
        }
        float p = (float)(beats - beat) * PumpSteps;
        int i = (int)p;
        return PumpCurve[i] + (PumpCurve[i + 1] - PumpCurve[i]) * (p - i);
    }

    private static float[] MakePumpCurve()
    {
        var curve = new float[PumpSteps + 1];
        for (int i = 0; i <= PumpSteps; i++)
        {
            float phase = i / (float)PumpSteps;
            float shape = phase < 0.02f ? phase / 0.02f : MathF.Exp(-(phase - 0.02f) * 6f);
            curve[i] = 1f - 0.32f * shape;
        }
        return curve;
    }

    private void Arrange(int loop)
    {
        // Loop 1 builds up from the pad, 2 and 3 are the full groove, 4 varies and thins out.
        for (int bar = 0; bar < BarsPerLoop; bar++)
        {
            int kick = loop switch
            {
                0 => bar < 4 ? 0 : bar < 6 ? Half : Full,
                3 => bar < 6 ? Full : bar == 6 ? Half : 0,
                _ => Full,
            };
            kickMasks[loop * BarsPerLoop + bar] = kick;
            bool claps = loop switch { 0 => bar >= 6, 3 => bar < 7, _ => true };
            bool shaker = loop != 0 || bar >= 2;
            bool arp = loop != 1 || bar >= 4;
            float[]? bass = loop switch
            {
                0 => bar >= 4 ? BassIntro : null,
                1 => BassDrive,
                2 => BassBounce,
                _ => bar < 6 ? BassDrive : bar == 6 ? BassIntro : BassHold,
            };
            Bar(loop, bar, kick, claps, shaker, arp, bass);
        }
        if (loop == 3)
        {
            // A two-clap pickup where the drums drop out, leading back into loop 1.
            Add(Instrument.Clap, loop, 31, 0.25, 0, 0.22f, 0.1f);
            Add(Instrument.Clap, loop, 31.5, 0.25, 0, 0.3f, -0.1f);
        }
        Pads(loop);
        var melody = loop switch { 0 => MotifIntro, 1 => MelodyA, 2 => MelodyB, _ => MelodyHome };
        Melody(loop, melody, loop == 0 ? 0.21f : 0.26f);
    }

    private void Bar(int loop, int bar, int kick, bool claps, bool shaker, bool arp, float[]? bass)
    {
        double b0 = bar * 4;
        for (int beat = 0; beat < 4; beat++)
        {
            if ((kick & (1 << beat)) != 0)
            {
                Add(Instrument.Kick, loop, b0 + beat, 0.25, 0, 0.8f, 0f);
            }
            if (claps && (beat & 1) == 1)
            {
                Add(Instrument.Clap, loop, b0 + beat, 0.25, 0, 0.4f, 0.05f);
            }
        }
        if (shaker)
        {
            for (int s = 0; s < 16; s++)
            {
                // A light swing on the off sixteenths; the "and" of each beat is the accent.
                double at = b0 + s * 0.25 + ((s & 1) == 1 ? 0.035 : 0);
                float vel = (s & 3) switch { 0 => 0.5f, 2 => 0.85f, _ => 0.32f };
                Add(Instrument.Shaker, loop, at, 0.1, 0, 0.22f * vel, 0.3f);
            }
        }
        if (arp)
        {
            ReadOnlySpan<int> order = [0, 2, 1, 3, 2, 1, 3, 2];
            for (int s = 0; s < 8; s++)
            {
                double at = b0 + s * 0.5;
                var chord = ChordAt(loop, at);
                float vel = s % 2 == 0 ? 0.12f : 0.09f;
                Add(Instrument.Pluck, loop, at, 0.45, chord.Pad[order[s]] + 12, vel, s % 2 == 0 ? -0.35f : 0.35f);
            }
        }
        if (bass is not null)
        {
            for (int i = 0; i < bass.Length; i += 3)
            {
                double at = b0 + bass[i];
                var chord = ChordAt(loop, at);
                Add(Instrument.Bass, loop, at, bass[i + 2], chord.Root + bass[i + 1], 0.4f, 0f);
            }
        }
    }

    private void Pads(int loop)
    {
        for (int bar = 0; bar < BarsPerLoop; bar++)
        {
            var chord = Progression[loop][bar];
            bool split = loop == 3 && bar == BarsPerLoop - 1;
            PadChord(loop, bar * 4, split ? 2 : 4, chord);
            if (split)
            {
                PadChord(loop, bar * 4 + 2, 2, A);
            }
        }
    }

    private void PadChord(int loop, double beat, double beats, Chord chord)
    {
        Add(Instrument.Pad, loop, beat, beats, 0, 0.075f, 0, chord.Pad);
    }

    private void Melody(int loop, float[] notes, float velocity)
    {
        var humanize = new Noise(1000u + (uint)loop);
        for (int i = 0; i < notes.Length; i += 4)
        {
            double at = notes[i] * 4 + notes[i + 1];
            float vel = velocity * humanize.Range(0.9f, 1.05f);
            Add(Instrument.Bell, loop, at, notes[i + 2], notes[i + 3], vel, BellPan);
        }
    }

    private static Chord ChordAt(int loop, double beat)
    {
        int bar = Math.Clamp((int)(beat / 4), 0, BarsPerLoop - 1);
        if (loop == 3 && bar == BarsPerLoop - 1 && beat - bar * 4 >= 2)
        {
            return A;
        }
        return Progression[loop][bar];
    }

    private void Add(Instrument instrument, int loop, double beat, double beats, float pitch, float velocity, float pan, int[]? chord = null)
    {
        int start = loop * LoopLength + (int)Math.Round(beat * SamplesPerBeat);
        start %= CircleLength;
        int gate = Math.Max(1, (int)Math.Round(beats * SamplesPerBeat));
        events.Add(new NoteEvent(instrument, start, gate, pitch, velocity, pan, nextSeed++, chord));
    }
}
