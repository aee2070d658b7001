using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime;
using System.Runtime.CompilerServices;
using Quindle.Engine;
using Quindle.Engine.Storage;

namespace Quindle.Desktop.Running;

/// <summary>
/// The methods the JIT still compiles while the window starts (those the precompiled code does
/// not cover) are compiled on other cores ahead of their first call, from the list the last
/// start recorded. The runtime trusts that list: a damaged one can stop the process. So the
/// list it reads is never the kept file itself: the kept copy carries this build's key and a
/// checksum, and only a copy that passes both is handed to the runtime, in a file of this
/// process's own. Once the first frame is shown the recording is ended and sealed into the
/// kept copy. A missing, foreign or damaged copy means the methods are compiled on their first
/// call, as without one.
/// </summary>
public sealed class JitProfile
{
    public const string KeptName = "window.jitprofile";

    // A sealed copy: the magic, this build's key, the payload's checksum, then the runtime's list.
    private static ReadOnlySpan<byte> Magic => "QJIT"u8;

    private const int KeyBytes = 16;
    private const int HeaderBytes = 4 + KeyBytes + 8;
    private const int MaxBytes = 16 << 20;

    // A working file older than this is a crashed start's.
    private static readonly TimeSpan Stale = TimeSpan.FromHours(1);

    private readonly string kept;
    private readonly string working;
    private int ended;
    private Task? keeping;

    private JitProfile(string kept, string working)
    {
        this.kept = kept;
        this.working = working;
    }

    /// <summary>The profile of the window's start while it runs, if one was started.</summary>
    public static JitProfile? Current { get; private set; }

    /// <summary>
    /// Plays the kept copy in <paramref name="cacheDirectory"/> and records this start (only
    /// where code is compiled at run time). Nothing here can stop the start.
    /// </summary>
    public static JitProfile? Start(string cacheDirectory)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled)
        {
            return null;
        }

        try
        {
            Directory.CreateDirectory(cacheDirectory);
            DeleteStale(cacheDirectory);
            var profile = new JitProfile(Path.Combine(cacheDirectory, KeptName), Path.Combine(cacheDirectory, $"jit-{Environment.ProcessId}.running"));
            if (Unseal(profile.kept) is { } list)
            {
                File.WriteAllBytes(profile.working, list);
            }
            else
            {
                File.Delete(profile.working);
            }

            ProfileOptimization.SetProfileRoot(cacheDirectory);
            ProfileOptimization.StartProfile(Path.GetFileName(profile.working));
            return Current = profile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // no usable cache folder: the start goes on without the profile
        }
    }

    /// <summary>Ends the recording and seals it into the kept copy, on a worker (once; later calls do nothing).</summary>
    public void KeepSoon()
    {
        if (Interlocked.Exchange(ref ended, 1) == 0)
        {
            keeping = Task.Run(() => End(keep: true));
        }
    }

    /// <summary>
    /// At the program's end: lets a copy being kept finish, or ends the recording and drops it (a
    /// start that never showed its first frame is no model for the next).
    /// </summary>
    public void Settle()
    {
        if (Interlocked.Exchange(ref ended, 1) == 0)
        {
            End(keep: false);
        }

        keeping?.Wait();
    }

    /// <summary>The runtime's list sealed with this build's key, as the kept copy holds it.</summary>
    internal static byte[] Seal(ReadOnlySpan<byte> list)
    {
        var file = new byte[HeaderBytes + list.Length];
        Magic.CopyTo(file);
        BuildKey().CopyTo(file.AsSpan(4));
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(4 + KeyBytes), XxHash3.HashToUInt64(list));
        list.CopyTo(file.AsSpan(HeaderBytes));
        return file;
    }

    /// <summary>The runtime's list from a kept copy, or null unless the copy is whole and this build's.</summary>
    internal static byte[]? Unseal(string path)
    {
        if (StrictReader.TryReadBytes(path, MaxBytes, text: false, out var file, out _) != ReadStatus.Read
            || file.Length <= HeaderBytes
            || !file.AsSpan(0, 4).SequenceEqual(Magic)
            || !file.AsSpan(4, KeyBytes).SequenceEqual(BuildKey()))
        {
            return null;
        }

        var list = file.AsSpan(HeaderBytes);
        return XxHash3.HashToUInt64(list) == BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(4 + KeyBytes)) ? list.ToArray() : null;
    }

    // The assemblies whose methods the list names: a list recorded by another build is not played.
    private static byte[] BuildKey()
    {
        var ids = new byte[3 * 16];
        typeof(JitProfile).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids);
        typeof(Scene).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids.AsSpan(16));
        typeof(Quindle.Content.SoundCatalog).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids.AsSpan(32));
        return XxHash128.Hash(ids);
    }

    private void End(bool keep)
    {
        try
        {
            // Ending the recording writes it to the working file.
            ProfileOptimization.StartProfile(null);
            if (keep && File.Exists(working) && new FileInfo(working).Length is > 0 and < MaxBytes)
            {
                AtomicFile.WriteAllBytes(kept, Seal(File.ReadAllBytes(working)));
            }

            File.Delete(working);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start compiles on first call, or plays the copy kept before.
        }
    }

    private static void DeleteStale(string cacheDirectory)
    {
        foreach (var file in Directory.EnumerateFiles(cacheDirectory, "jit-*.running"))
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > Stale)
            {
                File.Delete(file);
            }
        }
    }
}
