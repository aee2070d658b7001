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
    private Task<Dictionary<Sprite, Pixels>>? warming;
    private Dictionary<Sprite, Pixels>? warmed;

    internal readonly record struct Pixels(byte[] Chain, int Width, int Height, int Levels);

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

    /// <summary>Starts rasterizing <paramref name="sprites"/> on the thread pool, for textures made later. Any thread.</summary>
    public static Task<Dictionary<Sprite, Pixels>> StartWarming(List<Sprite> sprites) => Task.Run(() =>
    {
        var pixels = new Pixels[sprites.Count];
        Parallel.For(0, sprites.Count, i => pixels[i] = Make(sprites[i]));
        var bySprite = new Dictionary<Sprite, Pixels>(sprites.Count, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < sprites.Count; i++)
        {
            bySprite[sprites[i]] = pixels[i];
        }

        return bySprite;
    });

    /// <summary>Takes pixels rasterized ahead (see <see cref="StartWarming"/>); they are used when their sprites are first drawn.</summary>
    public void Adopt(Task<Dictionary<Sprite, Pixels>> pixels) => warming = pixels;

    public int Count => textures.Count;

    /// <summary>Where each uploaded texture is also written, when the window's drawing is recorded.</summary>
    public DrawStream.Writer? Recorder { get; set; }

    /// <summary>
    /// Uploads sprites rasterized ahead, one at a time, for as long as <paramref name="idle"/>
    /// holds and the rasterizing has finished: the window thread's wait for the first step is
    /// spent on textures the first frame would otherwise upload. Returns how many it uploaded.
    /// </summary>
    public int UploadWarmedWhile(Func<bool> idle)
    {
        var uploaded = 0;
        if (warming is { IsCompletedSuccessfully: true })
        {
            warmed = warming.Result;
            warming = null;
        }

        if (warmed is null || warming is not null)
        {
            return 0;
        }

        while (warmed.Count > 0 && idle())
        {
            var (sprite, pixels) = warmed.First();
            warmed.Remove(sprite);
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

        if (warming is not null)
        {
            warmed = warming.GetAwaiter().GetResult();
            warming = null;
        }

        if (made.Length < missing.Count)
        {
            made = new Pixels[missing.Count];
        }

        var toMake = 0;
        for (var i = 0; i < missing.Count; i++)
        {
            if (warmed is not null && warmed.Remove(missing[i], out var ready))
            {
                made[i] = ready;
            }
            else
            {
                toMake++;
            }
        }

        if (toMake == 1)
        {
            for (var i = 0; i < missing.Count; i++)
            {
                if (made[i].Chain is null)
                {
                    made[i] = Make(missing[i]);
                }
            }
        }
        else if (toMake > 1)
        {
            Parallel.For(0, missing.Count, i =>
            {
                if (made[i].Chain is null)
                {
                    made[i] = Make(missing[i]);
                }
            });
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
        if (textures.TryGetValue(sprite, out var tex))
        {
            return tex;
        }

        tex = Upload(Make(sprite));
        textures[sprite] = tex;
        return tex;
    }

    private void FindMissing(List<DrawCommand> commands)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.kind == DrawKind.Sprite && c.sprite is { } s && c.color.a > 0f && !textures.ContainsKey(s) && missingSet.Add(s))
            {
                missing.Add(s);
            }
        }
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
        fixed (byte* p = pixels.Chain)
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
        Recorder?.Texture(tex.Id, pixels.Width, pixels.Height, pixels.Levels, (int)PixelFormat.UncompressedR8G8B8A8, (int)TextureFilter.Trilinear, (int)TextureWrap.Clamp, pixels.Chain);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        textures.Clear();
    }
}
