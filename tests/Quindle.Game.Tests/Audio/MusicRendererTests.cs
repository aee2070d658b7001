using Quindle.Content.Audio;
using Xunit.Abstractions;

namespace Quindle.GameTests.Audio;

// One collection, so the heavy renders never run alongside the build-time measurement.
[Collection("Audio")]
public sealed class MusicRendererTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void Cutting_the_loops_into_chunks_leaves_no_trace(int chunksPerLoop)
    {
        // Chunk edges fall mid-note for every voice; each chunk must pick up the notes that
        // started before it (and those wrapping around from loop 4) exactly as a single
        // pass over the loop would: sample for sample, or the edges would tick.
        var score = Score.Create();
        var whole = Render(new MusicRenderer(score, 1));
        var chunked = Render(new MusicRenderer(score, chunksPerLoop));
        for (int loop = 0; loop < whole.Length; loop++)
        {
            int differ = 0;
            float worst = 0;
            for (int i = 0; i < whole[loop].Length; i++)
            {
                float d = Math.Abs(whole[loop][i] - chunked[loop][i]);
                differ += d > 0 ? 1 : 0;
                worst = Math.Max(worst, d);
            }
            output.WriteLine($"loop {loop + 1}: {differ} samples differ, by at most {worst:E2}");
            Assert.Equal(0, differ);
        }
    }

    private static float[][] Render(MusicRenderer renderer)
    {
        for (int c = 0; c < renderer.ChunkCount; c++)
        {
            renderer.RenderChunk(c);
        }
        return renderer.Loops;
    }
}
