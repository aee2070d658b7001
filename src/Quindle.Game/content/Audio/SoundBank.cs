namespace Quindle.Content.Audio;

/// <summary>
/// Every sound of the game, synthesized at start-up: four music loops that chain into one
/// piece, the sea ambience, and the effects. Nothing is loaded from disk.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 48000;
    public const double BeatsPerMinute = 105;

    /// <summary>Frames in one 4/4 bar (fractional; loops round their whole length once).</summary>
    public const double SamplesPerBar = SampleRate * 60.0 / BeatsPerMinute * 4;

    public const string MusicCategory = "Music";
    public const string AmbienceCategory = "Ambience";
    public const string SfxCategory = "Sfx";

    /// <summary>Names of the music loops, in the order the game chains them (and back to the first).</summary>
    public static readonly IReadOnlyList<string> MusicLoops = ["loop1", "loop2", "loop3", "loop4"];

    /// <summary>Loudest sample of the music, leaving room for effects on top.</summary>
    public const float MusicPeak = 0.55f;

    private static readonly EffectRecipe[] Effects =
    [
        new("BreakFloorOne", BreakSounds.BreakFloorOne, 0.9f),
        new("BreakFloorChain", BreakSounds.BreakFloorChain, 0.85f),
        new("BreakFloorFever", BreakSounds.BreakFloorFever, 0.85f),
        new("BreakFloorFeverEnd", BreakSounds.BreakFloorFeverEnd, 1f),
        new("Break100", BreakSounds.Break100, 1f),
        new("Bounce100", BreakSounds.Bounce100, 0.9f),
        new("Glasses", RewardSounds.Glasses, 0.8f),
        new("Average", RewardSounds.Average, 0.9f),
        new("Best", RewardSounds.Best, 1f),
        new("BreakTitle", RewardSounds.BreakTitle, 0.9f),
        new("Button", RewardSounds.Button, 0.7f),
    ];

    /// <summary>
    /// Synthesizes every item. Deterministic: the same samples on every call and every run.
    /// The work is spread over the thread pool.
    /// </summary>
    public static IReadOnlyList<SoundItem> Build()
    {
        var music = new MusicRenderer(Score.Create());
        int chunks = music.ChunkCount;
        var sea = new float[2][];
        var effects = new float[Effects.Length][];

        // The music chunks are the longest jobs, so they are handed out first; the sea's
        // two sides and the short effects fill in around them.
        Parallel.For(0, chunks + 2 + Effects.Length, job =>
        {
            if (job < chunks)
            {
                music.RenderChunk(job);
            }
            else if (job < chunks + 2)
            {
                sea[job - chunks] = Waves.RenderSide(job - chunks);
            }
            else
            {
                int e = job - chunks - 2;
                effects[e] = Effects[e].Render();
            }
        });
        var waves = Waves.Join(sea[0], sea[1]);
        music.Normalize(MusicPeak);

        var items = new List<SoundItem>(MusicLoops.Count + 1 + Effects.Length);
        for (int i = 0; i < MusicLoops.Count; i++)
        {
            items.Add(new SoundItem(MusicLoops[i], music.Loops[i], false, MusicCategory, 1f));
        }
        items.Add(new SoundItem("Waves", waves, true, AmbienceCategory, 0.6f));
        for (int i = 0; i < Effects.Length; i++)
        {
            items.Add(new SoundItem(Effects[i].Name, effects[i], false, SfxCategory, Effects[i].Volume));
        }
        return items;
    }
}
