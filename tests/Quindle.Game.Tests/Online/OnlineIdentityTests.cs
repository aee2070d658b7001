/*
 * Checks how a player's signing key is kept on disk and what is derived from it. Each test runs on
 * its own instance, with its own random folder path under the temp directory, and Dispose removes
 * that folder afterwards. The storage tests load an identity, then load again from the same
 * folder, so the file is what links the two loads. The seed test needs no folder and recomputes
 * the hash by hand.
 */
using System.Security.Cryptography;
using Quindle.Online;

namespace Quindle.GameTests.Online;

public sealed class OnlineIdentityTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quindle-identity-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The path is only chosen by the field, not created, and Directory.Delete throws on a
        // missing folder, so a test that never wrote there needs this check.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_key_is_made_once_kept_for_the_user_only_and_read_back_the_same()
    {
        Assert.False(OnlineIdentity.Exists(folder));
        string id;
        byte[] signature;
        var message = SignedMessages.Registration("Me");
        using (var made = OnlineIdentity.LoadOrCreate(folder))
        {
            id = made.PlayerId;
            signature = SignedMessages.Sign(made.Key, message);
        }

        var path = OnlineIdentity.PathIn(folder);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // Opens the file to group and others on purpose, so that the second load has something
            // to narrow.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        using var again = OnlineIdentity.LoadOrCreate(folder);
        Assert.Equal(id, again.PlayerId);
        Assert.Equal(SignedMessages.PlayerId(again.PublicKey), again.PlayerId);
        using var check = SignedMessages.ImportPublicKey(again.PublicKey)!;
        // An equal id alone would not prove that the private key survived; a signature from the
        // first load verifying under the reloaded public key does.
        Assert.True(SignedMessages.Verify(check, message, signature));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path)); // narrowed again
        }

        Assert.Single(Directory.GetFiles(folder)); // no temporary file left
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("P384")]
    [InlineData("")]
    public void An_unreadable_key_file_is_moved_aside_and_replaced(string content)
    {
        Directory.CreateDirectory(folder);
        var path = OnlineIdentity.PathIn(folder);
        // Attribute arguments must be constants, so "P384" is a marker that is swapped here for a
        // well-formed key on another curve.
        if (content == "P384")
        {
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP384);
            content = other.ExportPkcs8PrivateKeyPem();
        }

        File.WriteAllText(path, content);
        var errors = new StringWriter();

        using var identity = OnlineIdentity.LoadOrCreate(folder, errors);

        var aside = Assert.Single(Directory.GetFiles(folder, OnlineIdentity.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains("moved", errors.ToString());
        Assert.NotNull(SignedMessages.ImportPublicKey(identity.PublicKey));
        // A further load must find the replacement on disk; had it only lived in memory, a
        // different id would come back.
        Assert.Equal(identity.PlayerId, OnlineIdentity.LoadOrCreate(folder).PlayerId);
    }

    [Fact]
    public void Run_seeds_come_from_the_ticket_alone()
    {
        var a = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var b = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Assert.Equal(SignedMessages.RunSeed(a), SignedMessages.RunSeed(a));
        Assert.NotEqual(SignedMessages.RunSeed(a), SignedMessages.RunSeed(b));
        // The hash covers the label, one zero byte and the ticket's hex characters, not the 16
        // bytes behind them; the first eight bytes of the digest become the seed.
        Assert.Equal(
            BitConverter.ToUInt64(SHA256.HashData([.. "quindle/seed/1"u8, 0, .. System.Text.Encoding.ASCII.GetBytes(a)]), 0),
            SignedMessages.RunSeed(a));
    }
}
