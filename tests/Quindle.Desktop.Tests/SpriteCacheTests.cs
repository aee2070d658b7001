/*
 * Sends sprite pixels through the on-disk sprite cache and checks what comes back. The main path
 * warms sprites with SpriteTextures.StartWarming, waits for Done, takes the pixels, saves them to
 * a temporary folder and reads them again through SpriteCache.TryLoad. Cache entries are looked up
 * by SpriteCache.DefinitionOf, so one theory changes a single drawing input at a time and expects
 * a different definition. Another puts a broken file at the cache path and expects a null load,
 * then a save that does not throw.
 */
using System.Numerics;
using Quindle.Desktop.Rendering;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Desktop.Tests;

public sealed class SpriteCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder of
    /// its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-sprites-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Makes new sprites on each call, with three kinds of shape. The order matters: the round-trip
    /// test recolours index 1, the box, and uses index 0 as the unchanged one.
    /// </summary>
    private static List<Sprite> Sprites() =>
    [
        Sprite.Disc("disc", 0.8f),
        Sprite.RoundedBox("box", new Vector2(1.5f, 0.5f), 0.1f),
        new Sprite("poly", new Vector2(1f, 1f)).Add(Shape.Poly(Color.red, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.2f), new Vector2(0.5f, 0.9f))),
    ];

    /// <summary>
    /// Waits for the whole warming, then takes each sprite's pixels as a plain array. Keys compare
    /// by reference, so a sprite that is recoloured later still finds its entry in a dictionary
    /// filled earlier.
    /// </summary>
    private static async Task<Dictionary<Sprite, byte[]>> TakeAll(SpriteTextures.Warming warming, IEnumerable<Sprite> sprites)
    {
        await warming.Done;
        var taken = new Dictionary<Sprite, byte[]>(ReferenceEqualityComparer.Instance);
        foreach (var s in sprites)
        {
            Assert.True(warming.TryTake(s, out var pixels), s.name);
            taken[s] = pixels.Chain.ToArray();
        }

        return taken;
    }

    [Fact]
    public async Task Sprites_come_back_from_the_cache_byte_for_byte_without_rasterizing_and_a_changed_one_is_rasterized_anew()
    {
        var sprites = Sprites();
        var later = Sprite.Disc("seen later", 0.3f);
        var first = SpriteTextures.StartWarming(sprites);
        var made = await TakeAll(first, sprites);

        // A sprite first drawn after the warming (as a floor made by the first step) is kept too.
        var laterPixels = SpriteTextures.StartWarming([later]);
        await laterPixels.Done;
        Assert.True(laterPixels.TryTake(later, out var p));
        // The first warming was never given this sprite; Keep adds its pixels to what SaveWhenDone
        // writes.
        first.Keep(later, p);
        await first.SaveWhenDone(dir);

        var cached = SpriteCache.TryLoad(SpriteCache.PathIn(dir));
        Assert.NotNull(cached);
        var second = SpriteTextures.StartWarming(sprites, cached);
        // Checked before anything is awaited, since a later check would also pass if the sprites
        // had been rasterized again.
        Assert.True(second.Done.IsCompleted, "every sprite was in the cache: nothing to rasterize");
        var again = await TakeAll(second, sprites);
        foreach (var s in sprites)
        {
            Assert.Equal(made[s], again[s]);
        }

        // This sprite was not in the list given to the second warming either, so its pixels can
        // only come from the loaded cache.
        Assert.True(second.TryTake(later, out var fromCache));
        Assert.Equal(p.Chain.ToArray(), fromCache.Chain.ToArray());

        // The box turns red: its old pixels are not used.
        sprites[1].Shapes[0].color = Color.red;
        // The same loaded cache serves again: the disc still matches its definition, while the red
        // box no longer does. The box is then compared with one warmed without a cache.
        var third = SpriteTextures.StartWarming(sprites, cached);
        var changed = await TakeAll(third, sprites);
        Assert.NotEqual(made[sprites[1]], changed[sprites[1]]);
        Assert.Equal(made[sprites[0]], changed[sprites[0]]);
        var fresh = SpriteTextures.StartWarming([sprites[1]]);
        Assert.Equal((await TakeAll(fresh, [sprites[1]]))[sprites[1]], changed[sprites[1]]);
    }

    [Theory]
    [InlineData("name")]
    [InlineData("size")]
    [InlineData("density")]
    [InlineData("colour")]
    [InlineData("corner")]
    [InlineData("one more shape")]
    public void A_sprite_is_found_by_everything_that_draws_it(string change)
    {
        static Sprite Make(string name = "poly", float width = 1f) =>
            new Sprite(name, new Vector2(width, 1f)).Add(Shape.Poly(Color.white, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.2f), new Vector2(0.5f, 0.9f)));

        var original = SpriteCache.DefinitionOf(Make());
        // Two separate instances with equal content must share a definition, or a sprite built
        // anew at the next start would never be found.
        Assert.Equal(original, SpriteCache.DefinitionOf(Make()));
        // Name and size go in through the constructor; the other cases start as an exact copy of
        // the original and are altered in the switch below.
        var other = change switch
        {
            "name" => Make("poly2"),
            "size" => Make(width: 1.01f),
            "density" => Make(),
            _ => Make(),
        };
        switch (change)
        {
            case "density":
                // This counts as a change only while the default density is something other than
                // 64.
                other.pixelsPerUnit = 64f;
                break;
            case "colour":
                other.Shapes[0].color = new Color(1f, 1f, 1f, 0.99f);
                break;
            case "corner":
                // Moves the third corner from y 0.9 to 0.91 and leaves the number of points alone.
                other.Shapes[0].points![2] = new Vector2(0.5f, 0.91f);
                break;
            case "one more shape":
                other.Add(Shape.Circle(new Vector2(0.5f), 0.1f, Color.white));
                break;
        }

        Assert.NotEqual(original, SpriteCache.DefinitionOf(other));
    }

    [Theory]
    [InlineData("a pixel flipped")]
    [InlineData("cut short")]
    [InlineData("one byte more")]
    [InlineData("empty")]
    [InlineData("another build")]
    [InlineData("a size that does not add up")]
    [InlineData("a folder in its place")]
    public async Task A_damaged_or_foreign_file_is_never_drawn_and_the_next_save_replaces_it(string damage)
    {
        var sprites = Sprites();
        var warming = SpriteTextures.StartWarming(sprites);
        await warming.Done;
        // A warming gives each sprite out once, so the pixels are kept here for encoding, saving
        // and the final comparison.
        var entries = sprites.Select(s => { Assert.True(warming.TryTake(s, out var px)); return (SpriteCache.DefinitionOf(s), px); }).ToList();
        var path = SpriteCache.PathIn(dir);
        // Encoded with the key from the file name, so that in the cases built on these bytes the
        // damage is the only thing wrong.
        var good = SpriteCache.Encode(entries, KeyOf(path));
        switch (damage)
        {
            case "a pixel flipped":
                // Flips one bit near the end. The length stays right, so a size check alone would
                // not notice.
                good[^20] ^= 0x01;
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
                // Well-formed content under the right file name, but encoded with a key that was
                // not taken from that name.
                File.WriteAllBytes(path, SpriteCache.Encode(entries, new byte[16]));
                break;
            case "a size that does not add up":
                var wrong = entries.ToList();
                // The width grows by one while the pixel bytes stay as they were, so the two
                // disagree inside a file that is otherwise encoded normally. The list is a copy,
                // which keeps the entries right for the save below.
                wrong[0] = (wrong[0].Item1, wrong[0].px with { Width = wrong[0].px.Width + 1 });
                File.WriteAllBytes(path, SpriteCache.Encode(wrong, KeyOf(path)));
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        Assert.Null(SpriteCache.TryLoad(path));
        SpriteCache.Save(dir, entries);
        // With a folder at the path, the test asks only that TryLoad gives null and Save does not
        // throw; the other cases must read back in full.
        if (damage != "a folder in its place")
        {
            var back = SpriteCache.TryLoad(path);
            Assert.NotNull(back);
            Assert.Equal(entries.Count, back.Count);
            foreach (var (definition, px) in entries)
            {
                Assert.Equal(px.Chain.ToArray(), back[definition].Chain.ToArray());
            }
        }
    }

    // This build's key, as it is named in the file name.
    private static byte[] KeyOf(string path) => Convert.FromHexString(Path.GetFileNameWithoutExtension(path)["sprites-".Length..]);
}
