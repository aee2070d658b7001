/*
 * Checks the file that keeps the synthesized sound bank between runs: its byte layout, its refusal
 * of damaged files, its running checksum and the memory needed to read it. LayOut writes the
 * format independently of SoundBankCache.Encode, and can also write wrong fields under a right
 * checksum, so that the checks behind the checksum are reached. TryLoad answers null for a file it
 * refuses; LoadOrBuild then calls the builder it was given and replaces the file. Each test case
 * works in a temporary folder of its own.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Quindle.Content;
using Quindle.Content.Audio;

namespace Quindle.GameTests.Audio;

public sealed class SoundBankCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's file;
    /// Dispose removes the folder with all it holds.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-sounds-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Small enough to count by hand: encoded it takes 99 bytes, 28 before the first item, 17 and
    /// 22 for the two heads, 24 for the samples and 8 for the checksum. The sample counts are even
    /// because the sound is stereo, and the tiny values 1e-7 and float.Epsilon would be lost if
    /// samples were stored in a coarser format.
    /// </summary>
    private static readonly SoundItem[] Small =
    [
        new("a", [0.25f, -0.5f, 1e-7f, float.Epsilon], false, "Sfx", 0.9f),
        new("loop", [0.1f, 0.2f], true, "Music", 1f),
    ];

    private static void AssertSame(IReadOnlyList<SoundItem> expected, IReadOnlyList<SoundItem> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            var (e, a) = (expected[i], actual[i]);
            Assert.Equal((e.Name, e.Loop, e.Category, e.Volume), (a.Name, a.Loop, a.Category, a.Volume));

            // Bit for bit: what is heard from the cache is what synthesis made.
            Assert.True(e.Samples.AsSpan().SequenceEqual(a.Samples), $"{e.Name}'s samples differ");
        }
    }

    /// <summary>One item as it is laid out in the file; any field may be set to what no writer would write.</summary>
    private sealed record Head(byte[] Name, byte Loop, byte[] Category, float Volume, int Floats);

    /// <summary>
    /// The true head of an item, of which tests then spoil single fields using with. Floats counts
    /// single samples, so a stereo frame counts as two.
    /// </summary>
    private static Head HeadOf(SoundItem item) =>
        new(Encoding.UTF8.GetBytes(item.Name), item.Loop ? (byte)1 : (byte)0, Encoding.UTF8.GetBytes(item.Category), item.Volume, item.Samples.Length);

    /// <summary>
    /// A file laid out field by field, little-endian: "QSND", version 1, the 16-byte key, the item
    /// count, each item's head (UTF-8 name and category each after a 16-bit length, the loop
    /// byte between them, volume, sample count), every item's samples in order, then the 64-bit
    /// XXH3 of all that.
    /// </summary>
    private static byte[] LayOut(IReadOnlyList<Head> heads, IEnumerable<float[]> samples, int count = -1, byte[]? key = null, int version = 1)
    {
        // Heads and samples come in separately, so a head may promise another number of samples
        // than follow. A negative count stands for the true number of heads, and a null key for
        // SoundBankCache.Key.
        var body = new List<byte>();
        void Int(int v)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            body.AddRange(b);
        }

        void Text(byte[] b)
        {
            body.AddRange(BitConverter.GetBytes((ushort)b.Length));
            body.AddRange(b);
        }

        body.AddRange("QSND"u8.ToArray());
        Int(version);
        body.AddRange(key ?? Convert.FromHexString(SoundBankCache.Key));
        Int(count < 0 ? heads.Count : count);
        foreach (var h in heads)
        {
            Text(h.Name);
            body.Add(h.Loop);
            Text(h.Category);
            body.AddRange(BitConverter.GetBytes(h.Volume));
            Int(h.Floats);
        }

        foreach (var s in samples)
        {
            foreach (var f in s)
            {
                body.AddRange(BitConverter.GetBytes(f));
            }
        }

        var bytes = body.ToArray();
        // Hashed last, over the fields as given, so even a wrong field sits under a matching
        // checksum.
        return [.. bytes, .. BitConverter.GetBytes(XxHash3.HashToUInt64(bytes))];
    }

    private static byte[] LayOut(IReadOnlyList<SoundItem> items) => LayOut([.. items.Select(HeadOf)], items.Select(i => i.Samples));

    [Fact]
    public void A_file_laid_out_by_hand_reads_back_and_is_what_the_game_writes()
    {
        // Files already on players' disks, and files read by other builds, depend on this layout.
        var path = SoundBankCache.PathIn(dir);
        var file = LayOut(Small);
        // If Encode and TryLoad changed together they would still agree with each other; bytes put
        // together here catch that.
        Assert.Equal(file, SoundBankCache.Encode(Small));

        File.WriteAllBytes(path, file);
        AssertSame(Small, SoundBankCache.TryLoad(path)!);
    }

    [Fact]
    public void The_synthesized_bank_comes_back_from_its_file_sample_for_sample_without_synthesizing_again()
    {
        var bank = SoundCatalog.Items;
        var built = 0;
        // The builder counts its calls: the first load finds no file and has to build, the second
        // must be served from the file.
        var first = SoundBankCache.LoadOrBuild(dir, () => { built++; return bank; });
        var second = SoundBankCache.LoadOrBuild(dir, () => { built++; return bank; });

        Assert.Equal(1, built);
        Assert.True(File.Exists(SoundBankCache.PathIn(dir)));
        AssertSame(bank, first);
        AssertSame(bank, second);
        // Separate arrays show that the second bank was read, not handed on from the builder.
        Assert.NotSame(bank[0].Samples, second[0].Samples);
    }

    /// <summary>
    /// Cases starting with "summed" are laid out with a right checksum, so other checks have to
    /// refuse them. The rest damage the finished file or put something else in its place.
    /// </summary>
    [Theory]
    [InlineData("a sample flipped")]
    [InlineData("cut short")]
    [InlineData("one byte more")]
    [InlineData("empty")]
    [InlineData("another build")]
    [InlineData("a folder in its place")]
    [InlineData("a name's byte flipped")]
    [InlineData("the checksum flipped")]
    [InlineData("summed: a loop flag of 2")]
    [InlineData("summed: an odd sample count")]
    [InlineData("summed: a name that is not UTF-8")]
    [InlineData("summed: more samples than the file holds")]
    [InlineData("summed: fewer samples than the file holds")]
    [InlineData("summed: 1001 items")]
    [InlineData("summed: version 2")]
    [InlineData("summed: no items, cut after the count")]
    public void A_damaged_or_foreign_file_is_never_played_the_bank_is_synthesized_and_the_file_replaced(string damage)
    {
        var path = SoundBankCache.PathIn(dir);
        var good = SoundBankCache.Encode(Small);
        switch (damage)
        {
            case "a sample flipped":
                // Byte 87 of 99, the lowest byte of the last sample: a change far too small to
                // hear, which must still be noticed.
                good[^12] ^= 0x01;
                File.WriteAllBytes(path, good);
                break;
            case "cut short":
                File.WriteAllBytes(path, good[..^1]);
                break;
            case "one byte more":
                File.WriteAllBytes(path, [.. good, 0]);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "another build":
                File.WriteAllBytes(path, SoundBankCache.Encode(Small, new byte[16]));
                break;
            case "a name's byte flipped":
                // Offset 30 is the single letter of the first name, after the 28 bytes that open
                // the file and the 2-byte length. The result is still valid UTF-8, so the checksum
                // has to catch it.
                good[30] ^= 0x01;
                File.WriteAllBytes(path, good);
                break;
            case "the checksum flipped":
                good[^1] ^= 0x80;
                File.WriteAllBytes(path, good);
                break;
            case "summed: a loop flag of 2":
                File.WriteAllBytes(path, LayOut([HeadOf(Small[0]) with { Loop = 2 }, HeadOf(Small[1])], Small.Select(i => i.Samples)));
                break;
            case "summed: an odd sample count":
                // 3 + 3 gives the same total as the true 4 + 2, so the file's length fits and only
                // the oddness is wrong.
                File.WriteAllBytes(path, LayOut([HeadOf(Small[0]) with { Floats = 3 }, HeadOf(Small[1]) with { Floats = 3 }], Small.Select(i => i.Samples)));
                break;
            case "summed: a name that is not UTF-8":
                // 0xC3 opens a two-byte sequence, but 0x28 cannot continue one.
                File.WriteAllBytes(path, LayOut([HeadOf(Small[0]) with { Name = [0xC3, 0x28] }, HeadOf(Small[1])], Small.Select(i => i.Samples)));
                break;
            case "summed: more samples than the file holds":
                // The heads promise 4 + 4 samples where 6 follow.
                File.WriteAllBytes(path, LayOut([HeadOf(Small[0]), HeadOf(Small[1]) with { Floats = 4 }], Small.Select(i => i.Samples)));
                break;
            case "summed: fewer samples than the file holds":
                // The heads promise 2 + 2 samples, so 8 bytes are left over before the checksum.
                File.WriteAllBytes(path, LayOut([HeadOf(Small[0]) with { Floats = 2 }, HeadOf(Small[1])], Small.Select(i => i.Samples)));
                break;
            case "summed: 1001 items":
                File.WriteAllBytes(path, LayOut([.. Small.Select(HeadOf)], Small.Select(i => i.Samples), count: 1001));
                break;
            case "summed: version 2":
                File.WriteAllBytes(path, LayOut([.. Small.Select(HeadOf)], Small.Select(i => i.Samples), version: 2));
                break;
            case "summed: no items, cut after the count":
                // Leaves just the 28 bytes up to the count, with nothing where the checksum
                // belongs.
                File.WriteAllBytes(path, LayOut([], [])[..^8]);
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        // A refusal is a null and not an exception, even when the path is a folder.
        Assert.Null(SoundBankCache.TryLoad(path));
        var built = 0;
        var items = SoundBankCache.LoadOrBuild(dir, () => { built++; return Small; });

        Assert.Equal(1, built);
        AssertSame(Small, items);
        // With a folder at the path the bank must still be returned, but no saved file is
        // expected.
        if (damage != "a folder in its place")
        {
            AssertSame(Small, SoundBankCache.TryLoad(path)!);
        }
    }

    public static TheoryData<int, int> LengthsAndPieces()
    {
        // XXH3 hashes up to 240 bytes another way; past that it works in 64-byte stripes and
        // 1 KiB blocks, and keeps the last 64 bytes for the end: lengths either side of each edge.
        var data = new TheoryData<int, int>();
        foreach (var length in new[] { 0, 1, 63, 64, 65, 239, 240, 241, 255, 256, 257, 319, 320, 1023, 1024, 1025, 1087, 1088, 1089, 2049, 100_003, 1_000_000 })
        {
            foreach (var piece in new[] { 0, 1, 8, 63, 64, 65, 1000, 300_000 })
            {
                // One-byte pieces would mean a million calls for the longest input, so the two
                // long lengths only get pieces of 63 bytes and up, and no random ones.
                if (length <= 2049 || piece >= 63)
                {
                    data.Add(length, piece);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LengthsAndPieces))]
    public void The_running_checksum_is_XXH3_of_the_whole_however_the_bytes_arrive(int length, int piece)
    {
        var bytes = new byte[length];
        // Seeded from the parameters, so a failing case repeats with the same bytes and the same
        // cuts.
        new Random(length).NextBytes(bytes);
        var random = new Random(length + piece);
        var sum = new SoundBankCache.RunningChecksum();

        // Pieces of the given size; 0 stands for pieces of random sizes, empty ones among them.
        for (var at = 0; at < length;)
        {
            // A random piece is 0 to 199 bytes long; an empty one leaves at where it was and the
            // loop goes round again. With length 0 nothing is appended, and Value must be the hash
            // of no bytes.
            var n = Math.Min(length - at, piece > 0 ? piece : random.Next(0, 200));
            sum.Append(bytes.AsSpan(at, n));
            at += n;
        }

        Assert.Equal(XxHash3.HashToUInt64(bytes), sum.Value);
    }

    [Fact]
    public void A_file_promising_more_than_the_cap_is_refused_before_anything_is_made_for_it()
    {
        // Checksummed, so only the promise gives it away: about 1 GiB of samples in a 99-byte file.
        var path = SoundBankCache.PathIn(dir);
        // 1 << 28 floats of 4 bytes make 1 GiB. The number is even, so it cannot be refused merely
        // for breaking up a stereo pair.
        File.WriteAllBytes(path, LayOut([HeadOf(Small[0]) with { Floats = 1 << 28 }, HeadOf(Small[1])], Small.Select(i => i.Samples)));

        var before = AllocationCounter.Start();
        Assert.Null(SoundBankCache.TryLoad(path));
        // Leaves 1 MiB for opening and reading the file, about a thousandth of what it promises.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Fact]
    public void Reading_the_bank_back_makes_its_samples_once_and_nothing_else_of_their_size()
    {
        var bank = SoundCatalog.Items;
        var path = SoundBankCache.PathIn(dir);
        File.WriteAllBytes(path, SoundBankCache.Encode(bank));
        long sampleBytes = bank.Sum(i => (long)i.Samples.Length * sizeof(float));
        // With more than 8 MiB of samples, a second copy of them cannot hide in the 1 MiB of slack
        // allowed below.
        Assert.True(sampleBytes > 8 << 20, "the bank is smaller than this test assumes");

        var before = AllocationCounter.Start();
        var read = SoundBankCache.TryLoad(path);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        AssertSame(bank, read!);
        // The lower bound shows that the samples were counted at all; a buffer for the whole file
        // would break the upper one.
        Assert.InRange(allocated, sampleBytes, sampleBytes + (1 << 20));
    }
}
