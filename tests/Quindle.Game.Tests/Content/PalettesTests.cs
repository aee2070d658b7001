using Quindle.Engine;
using Quindle.Content;
using Quindle.Play;

namespace Quindle.GameTests.Content;

public class PalettesTests
{
    private const int WorldLength = 25;

    // Every floor of a world at rest: the pieces' own colours, which the fever wave also sweeps through.
    private static readonly float[] FloorPositions = BuildFloorPositions();

    // The whole ramp: praise words fade through it, fever labels and the meter's flash sample it.
    private static readonly float[] RampPositions = BuildRampPositions();

    private static float[] BuildFloorPositions()
    {
        var p = new List<float>();
        for (var i = 0; i < WorldLength; i++)
        {
            p.Add(i / (float)WorldLength);
        }

        p.AddRange([0.25f, 0.5f, 0.7f]);
        return [.. p];
    }

    private static float[] BuildRampPositions()
    {
        var p = new float[51];
        for (var i = 0; i < p.Length; i++)
        {
            p[i] = i / 50f;
        }

        return p;
    }

    // ---------------------------------------------------------------- colour measures

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    // Relative luminance of a display colour, as accessibility guidelines define it.
    private static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    // Contrast ratio, 1 (none) to 21 (black on white).
    private static double Contrast(Color x, Color y)
    {
        var a = Luminance(x);
        var b = Luminance(y);
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    private static (double L, double A, double B) Lab(Color c)
    {
        var r = Linear(c.r);
        var g = Linear(c.g);
        var b = Linear(c.b);
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    // Perceptual colour difference (CIE 1976); about 2 is just visible, 40 is a different colour.
    private static double Distance(Color x, Color y)
    {
        var (l1, a1, b1) = Lab(x);
        var (l2, a2, b2) = Lab(y);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    // ---------------------------------------------------------------- the readability rules

    public enum Look
    {
        Night,
        Day,
    }

    // Large text (the chain count, the praise word, the score, the fever labels) wants 3:1
    // against what it sits on; the floor's pieces want to be told apart at a glance.
    private const double LargeText = 3;
    private const double Pieces = 2;

    private static List<string> ReadabilityProblems(WorldColor w, Look look)
    {
        var problems = new List<string>();
        void Check(bool ok, string rule, float t)
        {
            if (!ok)
            {
                problems.Add($"{rule} at {t:0.00}");
            }
        }

        var background = look == Look.Day ? w.lightBackground : w.background;
        var accent = w.gradientTint.Evaluate(1f);
        if (look == Look.Night)
        {
            Check(Lab(w.background).L <= 20, "night background not deep", 0f);

            // The hero, the score and the chain count are white by night.
            Check(Contrast(Color.white, w.background) >= 7, "white hero on night", 0f);

            // The accent shows on the night background too, where the milestone block's colour cycle passes it.
            Check(Contrast(accent, w.background) >= LargeText, "accent on night", 1f);
        }
        else
        {
            Check(Lab(w.lightBackground).L >= 90, "day background not light", 0f);

            // By day the chain count takes the accent.
            Check(Contrast(accent, w.lightBackground) >= LargeText, "chain count on day", 1f);
        }

        foreach (var t in FloorPositions)
        {
            var shade = w.gradient.Evaluate(t);
            var tint = w.gradientTint.Evaluate(t);
            Check(Contrast(shade, tint) >= Pieces && Distance(shade, tint) >= 40, "edge against middle", t);
            if (look == Look.Night)
            {
                Check(Contrast(tint, background) >= 4.5, "middle on night", t);
            }
            else
            {
                Check(Distance(tint, background) >= 30, "middle on day", t);
            }
        }

        // The shade ramp carries the day score and hero, the praise words and the fever labels.
        foreach (var t in RampPositions)
        {
            var shade = w.gradient.Evaluate(t);
            Check(Contrast(shade, background) >= LargeText, look == Look.Day ? "shade (hero, score) on day" : "shade (praise, fever) on night", t);
        }

        return problems;
    }

    private static List<string> ReadabilityProblems(WorldColor w) => [.. ReadabilityProblems(w, Look.Night), .. ReadabilityProblems(w, Look.Day)];

    public static TheoryData<int, Look> WorldsAndLooks()
    {
        var data = new TheoryData<int, Look>();
        for (var i = 0; i < Palettes.Worlds.Count; i++)
        {
            data.Add(i, Look.Night);
            data.Add(i, Look.Day);
        }

        return data;
    }

    public static TheoryData<int> WorldIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Palettes.Worlds.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    // ---------------------------------------------------------------- the palettes

    [Fact]
    public void ThereAreAtLeastSixWorlds()
    {
        Assert.True(Palettes.Worlds.Count >= 6, $"only {Palettes.Worlds.Count} worlds");
    }

    [Theory]
    [MemberData(nameof(WorldIndices))]
    public void EveryRampHasThreeOrFourOpaqueKeysThatDriftAlongTheWorld(int index)
    {
        var w = Palettes.Worlds[index];

        foreach (var ramp in new[] { w.gradient, w.gradientTint })
        {
            Assert.InRange(ramp.ColorKeyCount, 3, 4);
            Assert.All(ramp.AlphaKeys, k => Assert.Equal(1f, k.alpha));
            Assert.True(Distance(ramp.Evaluate(0f), ramp.Evaluate(0.96f)) >= 10, "the ramp should change over the world's floors");
        }

        Assert.Equal(1f, w.background.a);
        Assert.Equal(1f, w.lightBackground.a);
    }

    [Theory]
    [MemberData(nameof(WorldsAndLooks))]
    public void EveryWorldReadsInEachLook(int index, Look look)
    {
        var problems = ReadabilityProblems(Palettes.Worlds[index], look);

        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    // What shows through a translucent colour laid over an opaque one.
    private static Color Over(Color top, Color under) =>
        new(top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a), 1f);

    [Theory]
    [MemberData(nameof(WorldsAndLooks))]
    public void TheFirstRunHintReadsOverEveryFloorBehindItsPlate(int index, Look look)
    {
        // The hint sits low over the tower: behind its plate lies the background or any piece of any floor.
        var w = Palettes.Worlds[index];
        var (plate, text) = Quindle.Ui.FirstRunHint.Colours(w, look == Look.Day);
        Assert.Equal(1f, text.a);
        var under = new List<Color> { look == Look.Day ? w.lightBackground : w.background };
        foreach (var t in FloorPositions)
        {
            under.Add(w.gradient.Evaluate(t));
            under.Add(w.gradientTint.Evaluate(t));
        }

        var worst = under.Min(u => Contrast(text, Over(plate, u)));
        Assert.True(worst >= LargeText, $"the hint reads at {worst:0.00}:1 at worst");
    }

    [Theory]
    [MemberData(nameof(WorldIndices))]
    public void TheAccentStandsApartFromTheFloorsOfItsWorld(int index)
    {
        // The last floor of a world sits at 0.96; only the accent lies beyond it, and it is
        // a colour of its own rather than one more step of the middles' drift.
        var tint = Palettes.Worlds[index].gradientTint;

        Assert.Equal(1f, tint.ColorKeys[^1].time);
        Assert.True(tint.ColorKeys[^2].time >= (WorldLength - 1f) / WorldLength, "a floor would take the accent's colour");
        Assert.True(Distance(tint.Evaluate(1f), tint.Evaluate(0.96f)) >= 40, "the accent looks like one more middle");
    }

    [Fact]
    public void NeighbouringWorldsLookDifferentIncludingTheWrapAround()
    {
        var worlds = Palettes.Worlds;
        for (var i = 0; i < worlds.Count; i++)
        {
            var a = worlds[i];
            var b = worlds[(i + 1) % worlds.Count];
            Assert.True(Distance(a.gradient.Evaluate(0.96f), b.gradient.Evaluate(0f)) >= 15, $"world {i} runs into the next one's edges");
            Assert.True(Distance(a.background, b.background) >= 5, $"world {i} and the next share a night background");
        }
    }

    [Theory]
    [InlineData(0x808080u, 0xFFEEF6u, 0xF0306Fu, 0xFFE24Au, "night background not deep")]
    [InlineData(0x2A0E3Fu, 0xC0B0B8u, 0xF0306Fu, 0xFFE24Au, "day background not light")]
    [InlineData(0x2A0E3Fu, 0xFFEEF6u, 0xF0306Fu, 0xF4407Au, "edge against middle")]
    [InlineData(0x2A0E3Fu, 0xFFEEF6u, 0xFFB0C8u, 0x4A2AC0u, "shade (hero, score) on day")]
    [InlineData(0x2A0E3Fu, 0xFFEEF6u, 0x3A1050u, 0xFFE24Au, "shade (praise, fever) on night")]
    [InlineData(0x2A0E3Fu, 0xFFEEF6u, 0xF0306Fu, 0xFFE24Au, "chain count on day")]
    [InlineData(0x8060A0u, 0xFFEEF6u, 0xF0306Fu, 0xFFE24Au, "white hero on night")]
    [InlineData(0x2A0E3Fu, 0xFFEEF6u, 0xF0306Fu, 0xFFEAF4u, "middle on day")]
    public void TheReadabilityRulesRejectAWeakPalette(uint night, uint day, uint shade, uint tint, string rule)
    {
        var weak = new WorldColor(
            Color.FromHex(night),
            Color.FromHex(day),
            Gradient.Of(Color.FromHex(shade), Color.FromHex(shade)),
            Gradient.Of(Color.FromHex(tint), Color.FromHex(tint)));

        var problems = ReadabilityProblems(weak);

        Assert.Contains(problems, p => p.StartsWith(rule, StringComparison.Ordinal));
    }

    [Fact]
    public void CreateGivesIndependentCopies()
    {
        var copy = Palettes.Create();

        Assert.Equal(Palettes.Worlds.Count, copy.Count);
        Assert.NotSame(Palettes.Worlds[0].gradient, copy[0].gradient);
        Assert.Equal(Palettes.Worlds[0].gradient.Evaluate(0.4f), copy[0].gradient.Evaluate(0.4f));

        copy[0].gradient.SetKeys([new(Color.black, 0f)], [new(1f, 0f)]);

        Assert.NotEqual(Color.black, Palettes.Worlds[0].gradient.Evaluate(0.4f));
    }

    // ---------------------------------------------------------------- the wobble phase curve

    [Fact]
    public void AnimationOffsetRisesSteadilyAndStaysUnderHalfACycle()
    {
        var curve = Palettes.AnimationOffset;
        var previous = float.NegativeInfinity;
        for (var i = 0; i <= 200; i++)
        {
            var v = curve.Evaluate(i / 200f);
            Assert.True(v >= previous, $"falls at {i / 200f}");
            Assert.InRange(v, 0.05f, 0.45f);
            previous = v;
        }
    }

    [Fact]
    public void AnimationOffsetShiftsMostFloorsALittleAndSomeFarther()
    {
        var curve = Palettes.AnimationOffset;
        var small = 0;
        var samples = 1000;
        for (var i = 0; i < samples; i++)
        {
            var v = curve.Evaluate((i + 0.5f) / samples);
            if (v <= 0.25f)
            {
                small++;
            }
        }

        Assert.InRange(small / (float)samples, 0.75f, 0.85f);
        Assert.True(curve.Evaluate(1f) >= 0.4f, "the rare shifts should be large");
    }
}
