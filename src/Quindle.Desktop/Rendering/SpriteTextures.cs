using Quindle.Engine.Rendering;
using Quindle.Engine.Rendering.Raster;
using Raylib_cs;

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

    private readonly record struct Pixels(byte[] Chain, int Width, int Height, int Levels);

    public int Count => textures.Count;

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

        if (missing.Count == 1)
        {
            made[0] = Make(missing[0]);
        }
        else
        {
            Parallel.For(0, missing.Count, i => made[i] = Make(missing[i]));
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

    private static Texture2D Upload(Pixels pixels)
    {
        Texture2D tex;
        fixed (byte* p = pixels.Chain)
        {
            var image = new Image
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
