/*
 * Checks SaveFileFormat.Write with a kept WriteBuffer in two ways: against the overload without a
 * buffer, and for allocations. Random sequences of caches go through one buffer, and each text
 * must equal the one written afresh. The other two tests warm the buffer with one write and then
 * measure a second, with the same cache or with keys added.
 */
using CsCheck;
using Quindle.Engine.Storage;
using Quindle.Testing;

namespace Quindle.Engine.Tests.Storage;

/// <summary>A save file writes every sync's text into the buffer it keeps; reusing it must never show in the text.</summary>
public sealed class SaveTextTests
{
    private static readonly string[] Keys = ["average", "gamesplayed", "highscore", "lightmode", "pimponhero", "pimpowned", "soundon", "zoë"];

    private static readonly Gen<SaveEntry> Entry = Gen.OneOf(
        Gen.Int.Select(SaveEntry.Int),
        Gen.Float.Select(SaveEntry.Float),
        Gen.Bool.Select(SaveEntry.Bool),
        Gen.String[0, 30].Select(SaveEntry.String),
        Gen.String[0, 20].Array[0, 6].Select(items => SaveEntry.StringList([.. items])));

    // Caches of any size in any order: a smaller one after a larger one leaves no key or byte of the larger behind.
    private static readonly Gen<Dictionary<string, SaveEntry>> Cache =
        Gen.Select(Gen.Int[0, Keys.Length].Select(n => Gen.Shuffle(Keys, n)), Entry.Array[Keys.Length])
            .SelectMany(x => x.Item1.Select(keys => (keys, x.Item2)))
            .Select(x =>
            {
                // The shuffle gives n different keys, while the entry array is as long as Keys.
                // With n = 3, the first three of the eight entries are used and the rest ignored.
                var cache = new Dictionary<string, SaveEntry>(StringComparer.Ordinal);
                for (var i = 0; i < x.keys.Length; i++)
                {
                    // Keys go in shuffled order, so the order of insertion varies from cache to
                    // cache.
                    cache[x.keys[i]] = x.Item2[i];
                }

                return cache;
            });

    [Fact]
    public void Texts_written_through_one_kept_buffer_are_the_texts_of_fresh_writes()
    {
        Cache.Array[1, 6].Sample(caches =>
        {
            // One buffer for the whole sequence but a new one per sample, so a failing sample can
            // be replayed and shrunk without depending on earlier ones.
            var buffer = new SaveFileFormat.WriteBuffer();
            foreach (var cache in caches)
            {
                // The bytes are compared before the next write, since that write reuses the buffer
                // the result came from.
                Assert.Equal(SaveFileFormat.Write(cache), SaveFileFormat.Write(cache, buffer).ToArray());
            }
        });
    }

    [Fact]
    public void Writing_the_same_cache_again_allocates_nothing()
    {
        var cache = new Dictionary<string, SaveEntry>(StringComparer.Ordinal)
        {
            ["average"] = SaveEntry.Float(7.3333335f),
            ["highscore"] = SaveEntry.Int(412),
            ["lightmode"] = SaveEntry.Bool(true),
            ["pimponhero"] = SaveEntry.String("crown"),
            ["pimpowned"] = SaveEntry.StringList(["cap", "crown", "Zoë ☃"]),
        };
        var buffer = new SaveFileFormat.WriteBuffer();
        // This write may allocate, as it fills the new buffer. Its text is copied at once because
        // the second write goes into the same buffer.
        var first = SaveFileFormat.Write(cache, buffer).ToArray();

        var before = AllocationCounter.Start();
        var again = SaveFileFormat.Write(cache, buffer);
        // Taken before the assertions, because ToArray and the comparison allocate too.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(first, again.ToArray());
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Writing_the_cache_again_after_a_key_was_added_allocates_nothing()
    {
        var cache = new Dictionary<string, SaveEntry>(StringComparer.Ordinal)
        {
            ["average"] = SaveEntry.Float(7.3333335f),
            ["gamesplayed"] = SaveEntry.Int(3),
            ["highscore"] = SaveEntry.Int(412),
            ["lightmode"] = SaveEntry.Bool(true),
            ["pimpowned"] = SaveEntry.StringList(["cap"]),
        };
        var buffer = new SaveFileFormat.WriteBuffer();
        // Warms the buffer with five keys only. The write measured below has seven and a longer
        // text, so the buffer must have kept room to spare and not just the size it needed here.
        SaveFileFormat.Write(cache, buffer);
        cache["pimponhero"] = SaveEntry.String("cap");
        cache["soundon"] = SaveEntry.Bool(false);

        var before = AllocationCounter.Start();
        var again = SaveFileFormat.Write(cache, buffer);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The text must also be right, with both added keys in it: a buffer that reused a
        // remembered set of keys would allocate nothing and still fail here.
        Assert.Equal(SaveFileFormat.Write(cache), again.ToArray());
        Assert.Equal(0, allocated);
    }
}
