using System.Collections.Concurrent;
using System.Globalization;
using Quindle.Engine.Rendering.Raster;
using Quindle.Engine.Storage;

namespace Quindle.Desktop.Screenshots;

/// <summary>
/// Encodes captured pictures as PNG and writes them on a worker thread, so the game's frames
/// never wait for the encoder or the disk. Files go to <see cref="Folder"/> (created on first
/// use) as quindle-UTC-WxH.png, with -2, -3 … when a name is taken, each written crash-safely.
/// Every batch (one press of the key) leaves one outcome in <see cref="TryTakeOutcome"/>.
/// </summary>
public sealed class ScreenshotWriter : IDisposable
{
    private readonly BlockingCollection<Batch> queue = new();
    private readonly ConcurrentQueue<Outcome> outcomes = new();
    private readonly Thread worker;

    public ScreenshotWriter(string folder)
    {
        Folder = folder;
        worker = new Thread(Work) { IsBackground = true, Name = "screenshot writer" };
        worker.Start();
    }

    public string Folder { get; }

    /// <summary>
    /// One picture of the view: RGBA rows, bottom row first when <paramref name="BottomUp"/>
    /// (as OpenGL reads them). The view is opaque, so every pixel is written with full alpha.
    /// </summary>
    public sealed record Picture(int Width, int Height, byte[] Rgba, bool BottomUp);

    /// <summary>What became of one batch: the files written, or the reason none (or not all) were.</summary>
    public sealed record Outcome(IReadOnlyList<string> Written, string? Error);

    private sealed record Batch(DateTime Utc, IReadOnlyList<Picture> Pictures);

    /// <summary>The folder for screenshots beside a data folder: "Quindle" → "Quindle Screenshots".</summary>
    public static string FolderBeside(string dataDirectory)
    {
        var full = Path.GetFullPath(dataDirectory).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        var parent = Path.GetDirectoryName(full) ?? full;
        return Path.Combine(parent, Path.GetFileName(full) + " Screenshots");
    }

    public static string FileName(DateTime utc, int width, int height, int copy) =>
        string.Create(CultureInfo.InvariantCulture, $"quindle-{utc:yyyyMMdd-HHmmss}-{width}x{height}{(copy > 1 ? "-" + copy : "")}.png");

    /// <summary>Queues a batch; returns at once.</summary>
    public void Enqueue(DateTime utc, IReadOnlyList<Picture> pictures) => queue.Add(new Batch(utc, pictures));

    public bool TryTakeOutcome(out Outcome outcome) => outcomes.TryDequeue(out outcome!);

    /// <summary>Finishes the queued batches, waiting at most <paramref name="timeout"/>; false when some were left.</summary>
    public bool Flush(TimeSpan timeout)
    {
        queue.CompleteAdding();
        return worker.Join(timeout);
    }

    public void Dispose()
    {
        if (!queue.IsAddingCompleted)
        {
            queue.CompleteAdding();
        }

        worker.Join(TimeSpan.FromSeconds(10));
    }

    private void Work()
    {
        foreach (var batch in queue.GetConsumingEnumerable())
        {
            outcomes.Enqueue(Write(batch));
        }
    }

    private Outcome Write(Batch batch)
    {
        var written = new List<string>(batch.Pictures.Count);
        try
        {
            Directory.CreateDirectory(Folder);
            foreach (var p in batch.Pictures)
            {
                var png = PngEncoder.EncodeStraight(Upright(p), p.Width, p.Height);
                var path = FreePath(batch.Utc, p.Width, p.Height);
                AtomicFile.WriteAllBytes(path, png);
                written.Add(path);
            }

            return new Outcome(written, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Outcome(written, e.Message);
        }
    }

    private string FreePath(DateTime utc, int width, int height)
    {
        for (var copy = 1; ; copy++)
        {
            var path = Path.Combine(Folder, FileName(utc, width, height, copy));
            if (!File.Exists(path))
            {
                return path;
            }
        }
    }

    /// <summary>Rows from the top, alpha full.</summary>
    private static byte[] Upright(Picture p)
    {
        var stride = p.Width * 4;
        var rows = new byte[p.Rgba.Length];
        for (var y = 0; y < p.Height; y++)
        {
            Buffer.BlockCopy(p.Rgba, (p.BottomUp ? p.Height - 1 - y : y) * stride, rows, y * stride, stride);
        }

        for (var i = 3; i < rows.Length; i += 4)
        {
            rows[i] = 255;
        }

        return rows;
    }
}
