using System.Security.Cryptography;
using Quindle.Engine.Storage;

namespace Quindle.Online;

/// <summary>
/// The player's key pair for the online leaderboard, made on first use. The private key is
/// kept in the data folder as "online-key.pem", readable and writable by the user only
/// (mode 0600 on Unix; a file found with wider permissions is narrowed again when read).
/// </summary>
public sealed class OnlineIdentity : IDisposable
{
    public const string FileName = "online-key.pem";

    private OnlineIdentity(ECDsa key)
    {
        Key = key;
        PublicKey = key.ExportSubjectPublicKeyInfo();
        PlayerId = SignedMessages.PlayerId(PublicKey);
    }

    public ECDsa Key { get; }

    /// <summary>The public key in SubjectPublicKeyInfo form, as the server stores it.</summary>
    public byte[] PublicKey { get; }

    public string PlayerId { get; }

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>Whether a key exists already (without making one).</summary>
    public static bool Exists(string dataDirectory) => File.Exists(PathIn(dataDirectory));

    /// <summary>
    /// The stored key, or a new one (stored at once) when there is none. A file that does not
    /// hold a P-256 private key is moved aside, never overwritten, and a new key is made.
    /// </summary>
    public static OnlineIdentity LoadOrCreate(string dataDirectory, TextWriter? errors = null)
    {
        var path = PathIn(dataDirectory);
        NarrowPermissions(path);

        // Read like every other file of the game: a regular file only, at most a key's size, strict text.
        var read = new StrictReader(errors).Read(path, "online key", Parse, maxBytes: 4096);
        if (read.HasValue)
        {
            return read.Value!;
        }

        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (read.MayWrite)
        {
            Write(path, key.ExportPkcs8PrivateKeyPem());
        }

        return new OnlineIdentity(key);
    }

    private static void NarrowPermissions(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return;
        }

        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The read below reports what is wrong with the file.
        }
    }

    /// <summary>A P-256 private key in PEM; anything else throws, and the file is moved aside.</summary>
    private static OnlineIdentity Parse(ReadOnlyMemory<byte> bytes)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(System.Text.Encoding.UTF8.GetString(bytes.Span));
            if (key.KeySize != 256 || SignedMessages.ImportPublicKey(key.ExportSubjectPublicKeyInfo()) is not { } check)
            {
                throw new InvalidDataException("not a P-256 key");
            }

            check.Dispose();
            return new OnlineIdentity(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Writes the key to a new file that only the user may read, then renames it into place.</summary>
    private static void Write(string path, string pem)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(System.Text.Encoding.ASCII.GetBytes(pem));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: false);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    public void Dispose() => Key.Dispose();
}
