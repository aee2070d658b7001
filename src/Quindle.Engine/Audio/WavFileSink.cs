/*
 * Turns blocks of float samples into a playable recording on disk. The constructor opens the file
 * and reserves the header, each Write converts one block to 16-bit samples and appends it, and
 * Dispose returns to the start to fill in the sizes. The running byte count links these steps: it
 * enforces the size limit, gives the frame count and supplies the final header. Without Dispose
 * the header still claims zero bytes of audio.
 */
using System.Buffers.Binary;

namespace Quindle.Engine.Audio;

/// <summary>
/// Records the mixer's output as a 16-bit PCM stereo WAV file at <see cref="AudioMixer.SampleRate"/>.
/// The header's sizes are written as 0 first and fixed up on <see cref="Dispose"/>.
/// </summary>
public sealed class WavFileSink : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;
    private const int BytesPerSample = 2;

    // A WAV file's sizes are 32-bit: stop appending before they overflow (about 6 hours).
    private const long MaxDataBytes = uint.MaxValue - HeaderBytes;

    private readonly FileStream stream;
    private byte[] buffer = new byte[GameHost.AudioFrames * AudioMixer.Channels * BytesPerSample];
    private long dataBytes;
    private bool disposed;

    public WavFileSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        // The full path is taken first so that a bare file name also yields a folder.
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        WriteHeader(0);
    }

    public string Path { get; }

    /// <summary>Stereo frames written so far.</summary>
    public long FramesWritten => dataBytes / (AudioMixer.Channels * BytesPerSample);

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // Drops an odd trailing sample, so the data stays whole frames: 961 samples give 960, or
        // 1920 bytes.
        var count = interleavedStereo.Length - (interleavedStereo.Length % AudioMixer.Channels);
        var bytes = count * BytesPerSample;
        // A block that would pass the limit is skipped whole, without an exception, and the count
        // stays unchanged.
        if (dataBytes + bytes > MaxDataBytes)
        {
            return;
        }

        if (buffer.Length < bytes)
        {
            buffer = new byte[bytes];
        }

        for (var i = 0; i < count; i++)
        {
            // Clamping keeps the scaled value within -32767..32767, so the cast to short cannot
            // overflow.
            var s = Math.Clamp(interleavedStereo[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * BytesPerSample), (short)MathF.Round(s * short.MaxValue));
        }

        stream.Write(buffer, 0, bytes);
        dataBytes += bytes;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stream.Flush();
        stream.Position = 0;
        // Overwrites the 44 reserved bytes in place; the samples after them are untouched.
        WriteHeader(dataBytes);
        stream.Dispose();
    }

    private void WriteHeader(long data)
    {
        const int blockAlign = AudioMixer.Channels * BytesPerSample;
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + data));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioMixer.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.SampleRate * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], BytesPerSample * 8);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)data);
        stream.Write(h);
    }
}
