using Quindle.Content;
using Quindle.Content.Audio;

namespace Quindle.GameTests.Audio;

public sealed class SoundBankCacheTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-sounds-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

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

    [Fact]
    public void The_synthesized_bank_comes_back_from_its_file_sample_for_sample_without_synthesizing_again()
    {
        var bank = SoundCatalog.Items;
        var built = 0;
        var first = SoundBankCache.LoadOrBuild(dir, () => { built++; return bank; });
        var second = SoundBankCache.LoadOrBuild(dir, () => { built++; return bank; });

        Assert.Equal(1, built);
        Assert.True(File.Exists(SoundBankCache.PathIn(dir)));
        AssertSame(bank, first);
        AssertSame(bank, second);
        Assert.NotSame(bank[0].Samples, second[0].Samples);
    }

    [Theory]
    [InlineData("a sample flipped")]
    [InlineData("cut short")]
    [InlineData("one byte more")]
    [InlineData("empty")]
    [InlineData("another build")]
    [InlineData("a folder in its place")]
    public void A_damaged_or_foreign_file_is_never_played_the_bank_is_synthesized_and_the_file_replaced(string damage)
    {
        var path = SoundBankCache.PathIn(dir);
        var good = SoundBankCache.Encode(Small);
        switch (damage)
        {
            case "a sample flipped":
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
            default:
                Directory.CreateDirectory(path);
                break;
        }

        Assert.Null(SoundBankCache.TryLoad(path));
        var built = 0;
        var items = SoundBankCache.LoadOrBuild(dir, () => { built++; return Small; });

        Assert.Equal(1, built);
        AssertSame(Small, items);
        if (damage != "a folder in its place")
        {
            AssertSame(Small, SoundBankCache.TryLoad(path)!);
        }
    }
}
