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
}
