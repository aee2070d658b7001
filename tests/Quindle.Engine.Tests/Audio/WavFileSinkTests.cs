/*
 * Checks the WAV recorder byte by byte, first with samples written by hand and then with a game
 * host feeding it. The tests dispose the sink before they read the file back, so sizes in the
 * header are judged in their final state. The expected layout is a 44-byte header followed by
 * 16-bit little-endian samples, four bytes per stereo frame. Files go into a temporary folder that
 * is removed after each test.
 */
using System.Buffers.Binary;
using System.Text;
using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

public sealed class WavFileSinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each test gets its own folder. Nothing here
    /// creates it: the sink has to make missing directories, including "sub" below.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quindle-wav-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Writes_a_16_bit_stereo_48_kHz_file_whose_header_matches_its_data()
    {
        var path = Path.Combine(folder, "sub", "take.wav");
        // Two stereo frames covering zero, the negative limit, a value that needs rounding and one
        // beyond full scale.
        var first = new[] { 0f, -1f, 0.5f, 1.5f };
        var second = new float[800 * 2];
        // Marks the very last sample, which shows that the second block was appended whole after
        // the first.
        second[^1] = -0.25f;

        using (var sink = new WavFileSink(path))
        {
            sink.Write(first);
            sink.Write(second);
            Assert.Equal(802, sink.FramesWritten);
        }

        var bytes = File.ReadAllBytes(path);
        var h = bytes.AsSpan();
        const int dataBytes = 802 * 4;
        Assert.Equal(44 + dataBytes, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out its own 8-byte chunk start, hence 44 - 8 = 36 plus the data.
        Assert.Equal(36u + dataBytes, BinaryPrimitives.ReadUInt32LittleEndian(h[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(h[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(h[20..]));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(h[22..]));
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(h[24..]));
        Assert.Equal(48000u * 4, BinaryPrimitives.ReadUInt32LittleEndian(h[28..]));
        Assert.Equal(4, BinaryPrimitives.ReadUInt16LittleEndian(h[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(h[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal((uint)dataBytes, BinaryPrimitives.ReadUInt32LittleEndian(h[40..]));

        short Sample(int i) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (2 * i)));
        Assert.Equal(0, Sample(0));
        Assert.Equal(-32767, Sample(1));
        // 0.5 x 32767 = 16383.5, rounded to 16384. The 1.5 after it must clamp to 32767 and not
        // wrap round to a negative value.
        Assert.Equal(16384, Sample(2));
        Assert.Equal(32767, Sample(3));
        Assert.Equal(-8192, Sample((802 * 2) - 1));
    }

    [Fact]
    public void The_mixer_recorded_through_the_host_lands_in_the_file()
    {
        var path = Path.Combine(folder, "host.wav");
        using (var sink = new WavFileSink(path))
        {
            var host = new GameHost(
                scene =>
                {
                    TestClips.Add(scene.Audio, "tone", TestClips.Sine(4800, 48, 0.5f), loop: true);
                    scene.Audio.Play("tone");
                },
                new HostOptions { AudioSink = sink });
            host.RunFrames(6);
        }

        var bytes = File.ReadAllBytes(path);
        // Every host frame must deliver exactly AudioFrames stereo frames, with none lost or
        // doubled.
        Assert.Equal(44 + (6 * GameHost.AudioFrames * 4), bytes.Length);
        var peak = 0;
        for (var i = 44; i < bytes.Length; i += 2)
        {
            peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i))));
        }

        // A peak of 0.5 comes to about 16384, so the tone arrived at its own level, neither silent
        // nor scaled.
        Assert.InRange(peak, 16000, 16400);
    }

    [Fact]
    public void Writing_after_dispose_fails()
    {
        var sink = new WavFileSink(Path.Combine(folder, "closed.wav"));
        sink.Dispose();
        // A second Dispose must do nothing, and the sink must still count as closed afterwards.
        sink.Dispose();

        Assert.Throws<ObjectDisposedException>(() => sink.Write(new float[2]));
    }
}
