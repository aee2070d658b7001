using System.Runtime.InteropServices;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Rendering.Raster;
using Raylib_cs;
using Image = Quindle.Engine.UI.Image;

namespace Quindle.Desktop.Rendering;

/// <summary>
/// One texture per sprite, with mipmaps: rasterized and uploaded the first time the sprite
/// is drawn. The sprites a frame shows for the first time are rasterized, with their
/// mipmaps, side by side on the thread pool (plain managed work); the window's thread only
/// uploads them.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> missing = [];
    private readonly HashSet<Sprite> missingSet = new(ReferenceEqualityComparer.Instance);
    private Pixels[] made = [];
    private Warming? warming;

    // The sprite asked for last and its texture: neighbouring commands mostly show the same
    // sprite (the particles of an effect, the pieces of a floor), and a sprite keeps its texture.
    private Sprite? lastSprite;
    private Texture2D lastTexture;

    internal readonly record struct Pixels(ReadOnlyMemory<byte> Chain, int Width, int Height, int Levels);

    /// <summary>Every sprite the scene's renderers, images and effects hold now, visible or not.</summary>
    public static List<Sprite> SpritesOf(Scene scene)
    {
        var found = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var list = new List<Sprite>();
        foreach (var c in scene.AllComponents)
        {
            var s = c switch
            {
                SpriteRenderer r => r.sprite,
                Image i => i.sprite,
                ParticleEffect p => p.sprite ?? ParticleEffect.DefaultSprite,
                _ => null,
            };
            if (s is not null && found.Add(s))
            {
                list.Add(s);
            }
        }

        return list;
    }

    /// <summary>
    /// Starts rasterizing <paramref name="sprites"/> on the thread pool, for textures made
    /// later; those found in <paramref name="cached"/> (by <see cref="SpriteCache.DefinitionOf"/>)
    /// are ready at once. Any thread.
    /// </summary>
    public static Warming StartWarming(List<Sprite> sprites, Dictionary<UInt128, Pixels>? cached = null) => new(sprites, cached);

    /// <summary>
    /// Sprites rasterized ahead on the thread pool, each on its own: a sprite is taken as soon
    /// as it is ready, and one still waiting its turn is made by whoever asks for it first.
    /// It also hands out, and keeps for the cache, sprites first seen later that the cache
    /// holds or the renderer rasterized.
    /// </summary>
    internal sealed class Warming
    {
        private readonly Dictionary<Sprite, Lazy<Pixels>> bySprite;
        private readonly Dictionary<UInt128, Pixels>? cached;
        private readonly List<(UInt128 Definition, Lazy<Pixels> Pixels)> kept;
        private readonly object saving = new();
        private bool savingStopped;
        private bool saved;
        private int rasterized;

        public Warming(List<Sprite> sprites, Dictionary<UInt128, Pixels>? cached)
        {
            this.cached = cached;
            bySprite = new Dictionary<Sprite, Lazy<Pixels>>(sprites.Count, ReferenceEqualityComparer.Instance);
            kept = new List<(UInt128, Lazy<Pixels>)>(sprites.Count);
            foreach (var sprite in sprites)
            {
                if (bySprite.ContainsKey(sprite))
                {
                    continue;
                }

                var definition = SpriteCache.DefinitionOf(sprite);
                Lazy<Pixels> made;
                if (cached is not null && cached.TryGetValue(definition, out var ready))
                {
                    made = new Lazy<Pixels>(ready);
                }
                else
                {
                    made = new Lazy<Pixels>(() => Make(sprite), LazyThreadSafetyMode.ExecutionAndPublication);
                    rasterized++;
                }

                bySprite[sprite] = made;
                kept.Add((definition, made));
            }

            var all = kept.ToArray();

            // At most half the processors: the others are left to the window opening meanwhile.
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
            Done = rasterized == 0 ? Task.CompletedTask : Task.Run(() => Parallel.For(0, all.Length, options, i => _ = all[i].Pixels.Value));
        }

        /// <summary>Finishes when every sprite is rasterized (faults when one could not be).</summary>
        public Task Done { get; }

        /// <summary>
        /// Once every sprite is ready, writes them (and those kept since) to the cache in
        /// <paramref name="directory"/> when some were rasterized, on the thread pool, unless
        /// <see cref="StopSaving"/> came first. Nothing is written when a sprite failed.
        /// </summary>
        public Task SaveWhenDone(string? directory)
        {
            if (directory is null)
            {
                return Task.CompletedTask;
            }

            return Done.ContinueWith(
                done =>
                {
                    lock (saving)
                    {
                        (UInt128, Pixels)[] sprites;
                        lock (bySprite)
                        {
                            if (savingStopped || saved)
                            {
                                return;
                            }

                            // Nothing is kept after this, whether or not there is something new to write.
                            saved = true;
                            sprites = rasterized == 0 ? [] : [.. kept.Select(e => (e.Definition, e.Pixels.Value))];
                            kept.Clear();
                            if (sprites.Length == 0)
                            {
                                return;
                            }
                        }

                        SpriteCache.Save(directory, sprites);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion,
                TaskScheduler.Default);
        }

        /// <summary>No save starts after this; one being written is let finish first (the program is closing).</summary>
        public void StopSaving()
        {
            lock (saving)
            {
                savingStopped = true;
            }
        }

        /// <summary>
        /// Takes the sprite's pixels if it was warmed (waits while another thread makes them,
        /// makes them here if none has started) or, for a sprite first seen now, if the cache holds it.
        /// </summary>
        public bool TryTake(Sprite sprite, out Pixels pixels)
        {
            Lazy<Pixels>? made;
            lock (bySprite)
            {
                bySprite.Remove(sprite, out made);
            }

            if (made is not null)
            {
                pixels = made.Value;
                return true;
            }

            if (cached is not null && cached.TryGetValue(SpriteCache.DefinitionOf(sprite), out pixels))
            {
                Keep(sprite, pixels, rasterizedHere: false);
                return true;
            }

            pixels = default;
            return false;
        }

        /// <summary>Keeps a sprite first seen after the warming started for the cache, until it is saved.</summary>
        public void Keep(Sprite sprite, Pixels pixels, bool rasterizedHere = true)
        {
            var definition = SpriteCache.DefinitionOf(sprite);
            lock (bySprite)
            {
                if (!saved)
                {
                    kept.Add((definition, new Lazy<Pixels>(pixels)));
                    rasterized += rasterizedHere ? 1 : 0;
                }
            }
        }

        /// <summary>Takes one sprite whose pixels are ready, if any.</summary>
        public bool TryTakeReady(out Sprite sprite, out Pixels pixels)
        {
            lock (bySprite)
            {
                foreach (var (s, made) in bySprite)
                {
                    if (made.IsValueCreated)
                    {
                        bySprite.Remove(s);
                        (sprite, pixels) = (s, made.Value);
                        return true;
                    }
                }
            }

            (sprite, pixels) = (null!, default);
            return false;
        }
    }

    /// <summary>Takes pixels rasterized ahead (see <see cref="StartWarming"/>); they are used when their sprites are first drawn.</summary>
    public void Adopt(Warming pixels) => warming = pixels;

    public int Count => textures.Count;

    /// <summary>Where each uploaded texture is also written, when the window's drawing is recorded.</summary>
    public DrawStream.Writer? Recorder { get; set; }

    /// <summary>
    /// Uploads sprites rasterized ahead, one at a time, for as long as <paramref name="idle"/>
    /// holds and one is ready: the window thread's wait for the first step is spent on
    /// textures the first frame would otherwise upload. Returns how many it uploaded.
    /// </summary>
    public int UploadWarmedWhile(Func<bool> idle)
    {
        var uploaded = 0;
        while (warming is not null && idle() && warming.TryTakeReady(out var sprite, out var pixels))
        {
            if (!textures.ContainsKey(sprite))
            {
                textures[sprite] = Upload(pixels);
                uploaded++;
            }
        }

        return uploaded;
    }

    /// <summary>Makes textures for every visible sprite in the commands that has none yet.</summary>
    public void PrepareAll(List<DrawCommand> first, List<DrawCommand> second)
    {
        FindMissing(first);
        FindMissing(second);
        if (missing.Count == 0)
        {
            return;
        }

        if (made.Length < missing.Count)
        {
            made = new Pixels[missing.Count];
        }

        // Each sprite comes from the warming when it holds it (ready, being made, or made now),
        // else it is rasterized here; side by side when there are several.
        if (missing.Count == 1)
        {
            made[0] = Take(missing[0]);
        }
        else
        {
            Parallel.For(0, missing.Count, i => made[i] = Take(missing[i]));
        }

        for (var i = 0; i < missing.Count; i++)
        {
            textures[missing[i]] = Upload(made[i]);
            made[i] = default;
        }

        missing.Clear();
        missingSet.Clear();
    }

    public Texture2D For(Sprite sprite)
    {
        if (ReferenceEquals(sprite, lastSprite))
        {
            return lastTexture;
        }

        if (!textures.TryGetValue(sprite, out var tex))
        {
            tex = Upload(Make(sprite));
            textures[sprite] = tex;
        }

        lastSprite = sprite;
        lastTexture = tex;
        return tex;
    }

    private void FindMissing(List<DrawCommand> commands)
    {
        // A sprite just seen (with a texture, or already noted as missing) needs no second look.
        Sprite? seen = null;
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(commands))
        {
            if (c.kind == DrawKind.Sprite && c.sprite is { } s && c.color.a > 0f && !ReferenceEquals(s, seen))
            {
                seen = s;
                if (!textures.ContainsKey(s) && missingSet.Add(s))
                {
                    missing.Add(s);
                }
            }
        }
    }

    private Pixels Take(Sprite sprite)
    {
        if (warming is null)
        {
            return Make(sprite);
        }

        if (warming.TryTake(sprite, out var pixels))
        {
            return pixels;
        }

        pixels = Make(sprite);
        warming.Keep(sprite, pixels);
        return pixels;
    }

    private static Pixels Make(Sprite sprite)
    {
        var img = SpriteRasterizer.Rasterize(sprite, sprite.pixelsPerUnit);

        // Mipmaps keep small sprites smooth; the premultiplied pixels average correctly.
        var chain = MipmapChain.Build(img.Pixels, img.Width, img.Height, 4, out var levels);
        return new Pixels(chain, img.Width, img.Height, levels);
    }

    private Texture2D Upload(Pixels pixels)
    {
        Texture2D tex;
        fixed (byte* p = pixels.Chain.Span)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = pixels.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Recorder?.Texture(tex.Id, pixels.Width, pixels.Height, pixels.Levels, (int)PixelFormat.UncompressedR8G8B8A8, (int)TextureFilter.Trilinear, (int)TextureWrap.Clamp, pixels.Chain.Span);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        textures.Clear();
        lastSprite = null;
    }
}
