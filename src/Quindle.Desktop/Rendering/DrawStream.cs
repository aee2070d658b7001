using System.Runtime.InteropServices;
using System.Text;

namespace Quindle.Desktop.Rendering;

/// <summary>
/// A window session's drawing as the renderer sends it to the graphics driver, for replaying
/// outside the game (tools/Quindle.FrameReplay): every texture with its pixels and mipmaps,
/// and every frame's render-texture size, clear colour, quad batches (the vertices exactly as
/// uploaded, and which texture each run of quads used) and where the frame was shown in the
/// window. A little-endian binary file of tagged records after a short header.
/// </summary>
internal static class DrawStream
{
    public const string Magic = "QDRW";
    public const int Version = 1;

    /// <summary>Bytes of one vertex: x, y, z, u, v as floats, then r, g, b, a bytes.</summary>
    public const int VertexBytes = 24;

    public enum Tag : byte
    {
        /// <summary>A texture uploaded: id, size, mipmap levels, pixel format, filter, wrap, then its bytes.</summary>
        Texture = 1,

        /// <summary>The driver's 1x1 white texture, by id (solid quads use it).</summary>
        WhiteTexture = 2,

        /// <summary>A frame begins: render-texture width and height, clear colour.</summary>
        Frame = 3,

        /// <summary>One batch drawn: quads, runs (texture id and first quad each), vertices.</summary>
        Batch = 4,

        /// <summary>The frame shown: window size, the view's rectangle in it, whether more was drawn over it.</summary>
        Present = 5,

        /// <summary>Raylib's built-in font, by texture id (used when no system font was found).</summary>
        BuiltInFont = 6,
    }

    public sealed record TextureRecord(uint Id, int Width, int Height, int Levels, int Format, int Filter, int Wrap, byte[] Data);

    public sealed record BatchRecord(int Quads, uint[] RunTextures, int[] RunStarts, byte[] Vertices);

    public sealed class FrameRecord
    {
        public int TargetWidth { get; init; }

        public int TargetHeight { get; init; }

        public uint ClearRgba { get; init; }

        public List<BatchRecord> Batches { get; } = [];

        public int WindowWidth { get; set; }

        public int WindowHeight { get; set; }

        public (float X, float Y, float Width, float Height) View { get; set; }

        /// <summary>Something was drawn over the view (a badge, the scores control) that a replay does not repeat.</summary>
        public bool Overlay { get; set; }

        public bool Presented { get; set; }
    }

    public sealed class Recording
    {
        public List<TextureRecord> Textures { get; } = [];

        public uint? WhiteTexture { get; set; }

        public uint? BuiltInFont { get; set; }

        public List<FrameRecord> Frames { get; } = [];
    }

    /// <summary>Reads a whole stream; throws <see cref="InvalidDataException"/> when it is not one or is cut short.</summary>
    public static Recording Read(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        try
        {
            if (Encoding.ASCII.GetString(r.ReadBytes(4)) != Magic || r.ReadInt32() != Version)
            {
                throw new InvalidDataException("Not a draw stream of this version.");
            }

            var recording = new Recording();
            FrameRecord? frame = null;
            while (stream.Position < stream.Length)
            {
                switch ((Tag)r.ReadByte())
                {
                    case Tag.Texture:
                        var id = r.ReadUInt32();
                        var (w, h, levels, format, filter, wrap) = (r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                        recording.Textures.Add(new TextureRecord(id, w, h, levels, format, filter, wrap, ReadExactly(r, r.ReadInt32())));
                        break;
                    case Tag.WhiteTexture:
                        recording.WhiteTexture = r.ReadUInt32();
                        break;
                    case Tag.BuiltInFont:
                        recording.BuiltInFont = r.ReadUInt32();
                        break;
                    case Tag.Frame:
                        frame = new FrameRecord { TargetWidth = r.ReadInt32(), TargetHeight = r.ReadInt32(), ClearRgba = r.ReadUInt32() };
                        recording.Frames.Add(frame);
                        break;
                    case Tag.Batch:
                        var quads = r.ReadInt32();
                        var runs = r.ReadInt32();
                        if (frame is null || quads < 0 || runs < 0 || runs > quads)
                        {
                            throw new InvalidDataException("A batch outside a frame, or of a negative size.");
                        }

                        var textures = new uint[runs];
                        var starts = new int[runs];
                        for (var i = 0; i < runs; i++)
                        {
                            textures[i] = r.ReadUInt32();
                            starts[i] = r.ReadInt32();
                        }

                        frame.Batches.Add(new BatchRecord(quads, textures, starts, ReadExactly(r, checked(quads * 4 * VertexBytes))));
                        break;
                    case Tag.Present:
                        if (frame is null)
                        {
                            throw new InvalidDataException("A present outside a frame.");
                        }

                        frame.WindowWidth = r.ReadInt32();
                        frame.WindowHeight = r.ReadInt32();
                        frame.View = (r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                        frame.Overlay = r.ReadBoolean();
                        frame.Presented = true;
                        break;
                    default:
                        throw new InvalidDataException("An unknown record at byte " + (stream.Position - 1) + ".");
                }
            }

            return recording;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("The draw stream is cut short.", e);
        }
    }

    private static byte[] ReadExactly(BinaryReader r, int count)
    {
        if (count < 0)
        {
            throw new InvalidDataException("A negative length.");
        }

        var bytes = r.ReadBytes(count);
        if (bytes.Length != count)
        {
            throw new EndOfStreamException();
        }

        return bytes;
    }

    /// <summary>
    /// Writes a stream as the window draws. A write that fails (a full disk) stops the
    /// recording and keeps the reason for the end of the run; drawing goes on unaffected.
    /// </summary>
    public sealed class Writer : IDisposable
    {
        private readonly string path;
        private FileStream? file;
        private BinaryWriter? w;

        public Writer(string path)
        {
            this.path = path;
            Try(() =>
            {
                file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 20);
                w = new BinaryWriter(file, Encoding.ASCII, leaveOpen: true);
                w.Write(Encoding.ASCII.GetBytes(Magic));
                w.Write(Version);
            });
        }

        public string Path => path;

        /// <summary>Why the recording stopped, if it did.</summary>
        public string? Problem { get; private set; }

        public void Texture(uint id, int width, int height, int levels, int format, int filter, int wrap, ReadOnlySpan<byte> data)
        {
            if (w is null)
            {
                return;
            }

            var bytes = data.ToArray();
            Try(() =>
            {
                w.Write((byte)Tag.Texture);
                w.Write(id);
                w.Write(width);
                w.Write(height);
                w.Write(levels);
                w.Write(format);
                w.Write(filter);
                w.Write(wrap);
                w.Write(bytes.Length);
                w.Write(bytes);
            });
        }

        public void WhiteTexture(uint id) => Try(() =>
        {
            w?.Write((byte)Tag.WhiteTexture);
            w?.Write(id);
        });

        public void BuiltInFont(uint id) => Try(() =>
        {
            w?.Write((byte)Tag.BuiltInFont);
            w?.Write(id);
        });

        public void Frame(int targetWidth, int targetHeight, uint clearRgba) => Try(() =>
        {
            w?.Write((byte)Tag.Frame);
            w?.Write(targetWidth);
            w?.Write(targetHeight);
            w?.Write(clearRgba);
        });

        public void Batch<TVertex>(ReadOnlySpan<TVertex> vertices, ReadOnlySpan<uint> runTextures, ReadOnlySpan<int> runStarts)
            where TVertex : unmanaged
        {
            if (w is null)
            {
                return;
            }

            var bytes = MemoryMarshal.AsBytes(vertices).ToArray();
            var textures = runTextures.ToArray();
            var starts = runStarts.ToArray();
            Try(() =>
            {
                w.Write((byte)Tag.Batch);
                w.Write(bytes.Length / (4 * VertexBytes));
                w.Write(textures.Length);
                for (var i = 0; i < textures.Length; i++)
                {
                    w.Write(textures[i]);
                    w.Write(starts[i]);
                }

                w.Write(bytes);
            });
        }

        public void Present(int windowWidth, int windowHeight, (float X, float Y, float Width, float Height) view, bool overlay) => Try(() =>
        {
            w?.Write((byte)Tag.Present);
            w?.Write(windowWidth);
            w?.Write(windowHeight);
            w?.Write(view.X);
            w?.Write(view.Y);
            w?.Write(view.Width);
            w?.Write(view.Height);
            w?.Write(overlay);
        });

        private void Try(Action write)
        {
            if (Problem is not null)
            {
                return;
            }

            try
            {
                write();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Problem = e.Message;
                Close();
            }
        }

        /// <summary>Ends the file; returns the problem that stopped it, if any.</summary>
        public string? Finish()
        {
            Try(() => w?.Flush());
            Close();
            return Problem;
        }

        private void Close()
        {
            w?.Dispose();
            w = null;
            try
            {
                file?.Dispose();
            }
            catch (IOException e)
            {
                Problem ??= e.Message;
            }

            file = null;
        }

        public void Dispose() => Close();
    }
}
