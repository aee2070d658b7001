using Quindle.Desktop.Audio;

namespace Quindle.Desktop.Tests;

public class AudioRingTests
{
    private static float[] Frames(int first, int count)
    {
        var s = new float[count * 2];
        for (var i = 0; i < count; i++)
        {
            s[2 * i] = first + i;
            s[2 * i + 1] = -(first + i);
        }

        return s;
    }

    [Fact]
    public void Frames_come_out_in_order_across_the_wrap()
    {
        var ring = new AudioRing(8);
        var first = new float[12];
        ring.Write(Frames(1, 6));
        ring.Read(first);

        // The next six frames start two frames before the end of the ring's storage.
        ring.Write(Frames(7, 6));

        var out2 = new float[12];
        ring.Read(out2);

        Assert.Equal(Frames(1, 6), first);
        Assert.Equal(Frames(7, 6), out2);
        Assert.Equal(0, ring.UnderrunFrames);
        Assert.Equal(0, ring.BufferedFrames);
    }

    [Fact]
    public void A_reader_that_runs_dry_gets_silence_after_what_there_was()
    {
        var ring = new AudioRing(16);
        ring.Write(Frames(1, 3));
        var block = new float[10];
        Array.Fill(block, 9f);

        ring.Read(block);

        Assert.Equal([1f, -1f, 2f, -2f, 3f, -3f, 0f, 0f, 0f, 0f], block);
        Assert.Equal(2, ring.UnderrunFrames);
    }

    [Fact]
    public void A_writer_far_ahead_loses_the_oldest_frames()
    {
        var ring = new AudioRing(4);
        ring.Write(Frames(1, 3));
        ring.Write(Frames(4, 3));

        var block = new float[8];
        ring.Read(block);

        Assert.Equal(Frames(3, 4), block);
        Assert.Equal(2, ring.OverrunFrames);
    }

    [Fact]
    public void One_write_larger_than_the_ring_keeps_its_newest_frames()
    {
        var ring = new AudioRing(4);
        ring.Write(Frames(1, 10));

        var block = new float[8];
        ring.Read(block);

        Assert.Equal(Frames(7, 4), block);
    }

    [Fact]
    public void A_write_past_the_bound_keeps_only_the_newest_frames_crossfaded_in_from_what_would_have_played()
    {
        var ring = new AudioRing(64, maxQueuedFrames: 12, keepFrames: 8, fadeFrames: 3);
        ring.Write(Frames(1, 10));
        ring.Write(Frames(11, 6));

        // 16 buffered is past 12: the oldest 8 go and frames 9-16 remain, the first 3 blended with frames 1-3.
        Assert.Equal(8, ring.BufferedFrames);
        Assert.Equal(8, ring.SkippedFrames);
        Assert.Equal(1, ring.Skips);
        var block = new float[16];
        ring.Read(block);
        for (var i = 0; i < 8; i++)
        {
            var w = i < 3 ? (i + 1f) / 4f : 1f;
            var expected = (1 + i) * (1 - w) + (9 + i) * w;
            Assert.Equal(expected, block[2 * i], 4);
            Assert.Equal(-expected, block[2 * i + 1], 4);
        }
    }

    // A device that takes `pull` frames every 10 ms from a game that writes 800 frames per 1/60 s
    // step of a continuous sine, stopping for `stallMs` once and then catching up (at most three
    // steps a display frame, the rest dropped), as the window's clock does.
    [Theory]
    [InlineData(0, 480)]
    [InlineData(40, 480)]
    [InlineData(120, 480)]
    [InlineData(700, 480)]
    [InlineData(120, 512)]
    public void After_any_stall_the_queue_stays_within_its_bound_and_the_sound_never_jumps(int stallMs, int pull)
    {
        const int maxQueued = RaylibAudioSink.MaxQueuedFrames;
        var ring = new AudioRing(12000, maxQueued, RaylibAudioSink.KeepFrames, RaylibAudioSink.FadeFrames);
        var step = new float[800 * 2];
        var device = new float[pull * 2];
        long written = 0;
        var last = 0f;
        var biggestJump = 0f;
        var highest = 0;
        double gameClock = 0, deviceClock = 0, owed = 0;
        var stallAt = 1.0;
        for (var t = 0.0; t < 3.0; t += 1 / 60.0)
        {
            // The display frame: owed game time becomes steps, unless the game is stalled.
            owed += 1 / 60.0;
            if (t < stallAt || t >= stallAt + stallMs / 1000.0)
            {
                var due = (int)(owed * 60 + 1e-6);
                owed -= due / 60.0;
                for (var s = 0; s < Math.Min(due, 3); s++)
                {
                    for (var i = 0; i < 800; i++, written++)
                    {
                        var v = 0.5f * MathF.Sin(2 * MathF.PI * 440 * written / 48000f);
                        step[2 * i] = v;
                        step[2 * i + 1] = v;
                    }

                    ring.Write(step);
                    highest = Math.Max(highest, ring.BufferedFrames);
                    gameClock += 1 / 60.0;
                }
            }

            // The device plays on whatever the game does.
            while (deviceClock < t + 1 / 60.0)
            {
                ring.Read(device);
                for (var i = 0; i < pull; i++)
                {
                    biggestJump = Math.Max(biggestJump, Math.Abs(device[2 * i] - last));
                    last = device[2 * i];
                }

                deviceClock += 0.010;
            }
        }

        Assert.True(highest <= maxQueued, $"{highest} frames were queued after a step");
        Assert.True(ring.BufferedFrames <= maxQueued);

        // A 440 Hz sine at 0.5 moves at most 0.029 a sample; a cut or a stop without a fade jumps up to 1.
        Assert.True(biggestJump < 0.06f, $"the sound jumped by {biggestJump}");
        if (stallMs >= 120)
        {
            Assert.True(ring.Skips > 0 || ring.UnderrunFrames > 0, "the stall left no trace");
        }
    }
}
