/*
 * Checks that background warming gives each sprite its own pixels exactly once. Sprites are taken
 * by name through TryTake, before or after the work is done, and the rest are drained with
 * TryTakeReady. The results are compared with a direct rasterization and mipmap build.
 */
using System.Numerics;
using Quindle.Desktop.Rendering;
using Quindle.Engine.Rendering;
using Quindle.Engine.Rendering.Raster;

namespace Quindle.Desktop.Tests;

public class SpriteWarmingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Each_warmed_sprite_is_taken_once_with_its_own_pixels_whether_asked_for_early_or_late(bool waitFirst)
    {
        var sprites = new List<Sprite>();
        for (var i = 0; i < 12; i++)
        {
            // Discs run from 0.5 to 1.5 and box widths from 1.2 to 3.2, so mixed-up pixels would
            // show in the comparison.
            sprites.Add(i % 2 == 0 ? Sprite.Disc($"disc{i}", 0.5f + (i * 0.1f)) : Sprite.RoundedBox($"box{i}", new Vector2(1f + (i * 0.2f), 0.5f), 0.1f));
        }

        var warming = SpriteTextures.StartWarming(sprites);
        if (waitFirst)
        {
            await warming.Done;
        }

        // Half are asked for by name (the first frame's), last first; the rest are taken as they come ready.
        var taken = new Dictionary<Sprite, SpriteTextures.Pixels>(ReferenceEqualityComparer.Instance);
        // Takes indices 11 down to 6. Without the wait these may not be rasterized yet, and
        // TryTake must still deliver them.
        for (var i = sprites.Count - 1; i >= sprites.Count / 2; i--)
        {
            Assert.True(warming.TryTake(sprites[i], out var pixels));
            taken.Add(sprites[i], pixels);
            Assert.False(warming.TryTake(sprites[i], out _));
        }

        await warming.Done;
        while (warming.TryTakeReady(out var sprite, out var pixels))
        {
            // Add throws on a key already present, so a sprite handed out twice fails here.
            taken.Add(sprite, pixels);
        }

        Assert.Equal(sprites.Count, taken.Count);
        Assert.False(warming.TryTake(Sprite.Disc("never warmed", 1f), out _));
        foreach (var sprite in sprites)
        {
            var image = SpriteRasterizer.Rasterize(sprite, sprite.pixelsPerUnit);
            var chain = MipmapChain.Build(image.Pixels, image.Width, image.Height, 4, out var levels);
            var got = taken[sprite];
            Assert.Equal((image.Width, image.Height, levels), (got.Width, got.Height, got.Levels));
            Assert.Equal(chain, got.Chain.ToArray());
        }
    }
}
