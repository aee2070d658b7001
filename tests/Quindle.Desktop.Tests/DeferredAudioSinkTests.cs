using Quindle.Desktop.Audio;
using Quindle.Engine.Audio;

namespace Quindle.Desktop.Tests;

public class DeferredAudioSinkTests
{
    private sealed class Collect : IAudioSink
    {
        public List<float> Samples { get; } = [];

        public void Write(ReadOnlySpan<float> interleavedStereo) => Samples.AddRange(interleavedStereo.ToArray());
    }

    // Frame n is (n, -n), so order and loss both show.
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

    [Theory]
    [InlineData(0, 800)]      // nothing stepped before the device opened
    [InlineData(1, 800)]      // the step before the first frame
    [InlineData(3, 800)]      // a few steps
    [InlineData(20, 800)]     // more than the bound waits: only the newest quarter second is kept
    [InlineData(1, 13000)]    // one write larger than the bound
    public void Sound_written_before_the_device_is_attached_is_heard_first_newest_kept_then_writes_pass_through(int writesBefore, int framesPerWrite)
    {
        var sink = new DeferredAudioSink();
        var next = 1;
        for (var i = 0; i < writesBefore; i++)
        {
            sink.Write(Frames(next, framesPerWrite));
            next += framesPerWrite;
        }

        var written = next - 1;
        var kept = Math.Min(written, DeferredAudioSink.MaxPendingFrames);
        Assert.Equal(kept * 2, sink.PendingSamples);

        var device = new Collect();
        sink.Attach(device);
        sink.Write(Frames(next, 10));
        Assert.Same(device, sink.Target);
        Assert.Equal(0, sink.PendingSamples);

        // What reaches the device: the newest frames written before, then the later write, in order.
        var expected = Frames(written - kept + 1, kept + 10);
        Assert.Equal(expected, device.Samples);
    }

    [Fact]
    public void Without_a_device_what_waited_is_dropped_and_later_writes_go_nowhere()
    {
        var sink = new DeferredAudioSink();
        sink.Write(Frames(1, 800));
        sink.Attach(null);
        sink.Write(Frames(801, 800));
        Assert.Null(sink.Target);
        Assert.Equal(0, sink.PendingSamples);
    }
}
