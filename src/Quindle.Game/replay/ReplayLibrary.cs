using System.Globalization;
using Quindle.Engine.Storage;

namespace Quindle.Replays;

/// <summary>
/// The folder "replays" in the data folder: the best run as "best.qrp" (always kept) and
/// the last <see cref="KeepLast"/> runs as "run-UTC time-seed.qrp"; older runs are removed.
/// Files are written crash-safely (a temporary file renamed over the old one).
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const string BestName = "best" + ReplayFormat.Extension;
    public const int KeepLast = 20;

    private readonly TimeProvider time;

    public ReplayLibrary(string dataDirectory, TimeProvider? time = null)
    {
        Folder = Path.Combine(dataDirectory, FolderName);
        this.time = time ?? TimeProvider.System;
    }

    public string Folder { get; }

    public string BestPath => Path.Combine(Folder, BestName);

    /// <summary>Stores a finished run: as one of the last runs, and as the best when it beats the best kept.</summary>
    /// <returns>The path of the run's file.</returns>
    /// <exception cref="IOException">The folder or a file could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder is not writable.</exception>
    public string Save(Replay replay)
    {
        Directory.CreateDirectory(Folder);
        var bytes = ReplayFormat.Write(replay);
        var stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, $"run-{stamp}-{replay.Seed:x16}{ReplayFormat.Extension}");
        AtomicFile.WriteAllBytes(path, bytes);
        var best = ReadBest();
        if (best is null || replay.Result.Score > best.Result.Score)
        {
            AtomicFile.WriteAllBytes(BestPath, bytes);
        }

        Prune();
        return path;
    }

    /// <summary>
    /// The best run kept, or null when there is none or it cannot be read; a damaged file is
    /// moved aside (as every unreadable file of ours is) and the next run becomes the best.
    /// </summary>
    public Replay? ReadBest()
    {
        var read = StrictReader.Shared.Read(BestPath, "best run's replay", bytes =>
            ReplayFormat.TryRead(bytes.Span, out var problem) ?? throw new InvalidDataException(problem), ReplayFormat.MaxBytes, text: false);
        return read.HasValue ? read.Value : null;
    }

    /// <summary>A file's bytes, or null (with the reason) when it is missing, not a regular file, too large or cannot be read. Nothing is moved.</summary>
    public static byte[]? ReadBytes(string path, out string? problem)
    {
        switch (StrictReader.TryReadBytes(path, ReplayFormat.MaxBytes, text: false, out var bytes, out var reason))
        {
            case ReadStatus.Read:
                problem = null;
                return bytes;
            case ReadStatus.Missing:
                problem = "the file does not exist";
                return null;
            default:
                problem = "the file " + reason;
                return null;
        }
    }

    /// <summary>Reads a replay file; null (with the reason) when it cannot be read or is not a replay. Nothing is moved.</summary>
    public static Replay? Read(string path, out string? problem)
    {
        var bytes = ReadBytes(path, out problem);
        return bytes is null ? null : ReplayFormat.TryRead(bytes, out problem);
    }

    /// <summary>The kept runs, oldest first (the best is not among them unless it is also recent).</summary>
    public IReadOnlyList<string> Runs()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        var runs = Directory.GetFiles(Folder, "run-*" + ReplayFormat.Extension);
        Array.Sort(runs, StringComparer.Ordinal);
        return runs;
    }

    private void Prune()
    {
        var runs = Runs();
        for (var i = 0; i < runs.Count - KeepLast; i++)
        {
            try
            {
                File.Delete(runs[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next prune.
            }
        }
    }
}
