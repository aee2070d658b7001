using System.Security.Cryptography;
using System.Text;

namespace Quindle.Online;

/// <summary>
/// The exact bytes a player signs, shared by the game and the server. Every signature is
/// ECDSA over the P-256 curve with SHA-256, in the fixed 64-byte form (r then s, each 32
/// bytes big-endian), sent as base64. Each message starts with its own ASCII label and a
/// zero byte, so a signature made for one kind of message is never valid for another.
/// </summary>
public static class SignedMessages
{
    /// <summary>Length of a signature in bytes.</summary>
    public const int SignatureLength = 64;

    /// <summary>"quindle/register/1" 0x00 name (UTF-8).</summary>
    public static byte[] Registration(string name) => Concat("quindle/register/1", Encoding.UTF8.GetBytes(name));

    /// <summary>"quindle/ticket/1" 0x00 player id (ASCII) 0x00 time (ASCII decimal milliseconds since 1970 UTC).</summary>
    public static byte[] TicketRequest(string playerId, long unixMilliseconds) =>
        Concat("quindle/ticket/1", Encoding.ASCII.GetBytes(playerId + "\0" + unixMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>"quindle/run/1" 0x00 player id (ASCII) 0x00 ticket (ASCII) 0x00 the replay file's bytes.</summary>
    public static byte[] Run(string playerId, string ticket, ReadOnlySpan<byte> replay)
    {
        var head = Encoding.ASCII.GetBytes(playerId + "\0" + ticket + "\0");
        var body = new byte[head.Length + replay.Length];
        head.CopyTo(body, 0);
        replay.CopyTo(body.AsSpan(head.Length));
        return Concat("quindle/run/1", body);
    }

    public static byte[] Sign(ECDsa key, byte[] message) =>
        key.SignData(message, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public static bool Verify(ECDsa key, byte[] message, ReadOnlySpan<byte> signature) =>
        signature.Length == SignatureLength &&
        key.VerifyData(message, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>
    /// A player's id: the first 16 bytes of the SHA-256 of the public key in its
    /// SubjectPublicKeyInfo form, as 32 lowercase hex digits.
    /// </summary>
    public static string PlayerId(ReadOnlySpan<byte> subjectPublicKeyInfo) =>
        Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo)[..16]);

    /// <summary>
    /// The seed of the run played with <paramref name="ticket"/>: the first 8 bytes of the
    /// SHA-256 of "quindle/seed/1" 0x00 ticket (ASCII), little-endian. The game starts the run
    /// with it and the server checks the replay's seed, so a run is bound to its ticket and its
    /// tower is unknown until the ticket exists.
    /// </summary>
    public static ulong RunSeed(string ticket) =>
        System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(SHA256.HashData(Concat("quindle/seed/1", Encoding.ASCII.GetBytes(ticket))));

    /// <summary>Whether <paramref name="id"/> has the form of a player id.</summary>
    public static bool IsPlayerId(string? id) => id is { Length: 32 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Whether <paramref name="ticket"/> has the form of a ticket (32 lowercase hex digits).</summary>
    public static bool IsTicket(string? ticket) => IsPlayerId(ticket);

    /// <summary>
    /// Imports a P-256 public key given in SubjectPublicKeyInfo form; null when the bytes are
    /// not one (another curve, another algorithm, or not a key at all).
    /// </summary>
    public static ECDsa? ImportPublicKey(ReadOnlySpan<byte> subjectPublicKeyInfo)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(subjectPublicKeyInfo, out var read);
            var curve = key.ExportParameters(false).Curve;
            if (read != subjectPublicKeyInfo.Length || !curve.IsNamed || curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                key.Dispose();
                return null;
            }

            return key;
        }
        catch (CryptographicException)
        {
            key.Dispose();
            return null;
        }
    }

    private static byte[] Concat(string label, byte[] rest)
    {
        var head = Encoding.ASCII.GetBytes(label);
        var all = new byte[head.Length + 1 + rest.Length];
        head.CopyTo(all, 0);
        rest.CopyTo(all, head.Length + 1);
        return all;
    }
}
