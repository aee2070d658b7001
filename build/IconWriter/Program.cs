/*
 * Draws one icon at a range of sizes and writes it as single PNG files and as two icon containers,
 * creating the output folder if needed. Every image comes from At, which rasterizes a size on
 * first request and keeps it, so the containers reuse what the PNG loop has already drawn.
 */
using Quindle.Content;
using Quindle.Engine.Rendering.Raster;

// Usage: IconWriter OUTPUT_FOLDER
// Writes quindle-N.png for N in 16..512, quindle.ico and quindle.icns into the folder.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: IconWriter OUTPUT_FOLDER");
    return 2;
}

var output = Directory.CreateDirectory(args[0]).FullName;
var icon = IconArt.Create();
var cache = new Dictionary<int, RgbaImage>();
RgbaImage At(int size)
{
    if (!cache.TryGetValue(size, out var image))
    {
        image = SpriteRasterizer.Rasterize(icon, size);
        cache[size] = image;
    }

    return image;
}

foreach (var size in (int[])[16, 24, 32, 48, 64, 128, 256, 512])
{
    File.WriteAllBytes(Path.Combine(output, $"quindle-{size}.png"), PngEncoder.Encode(At(size)));
}

File.WriteAllBytes(Path.Combine(output, "quindle.ico"), IconContainers.Ico([At(16), At(24), At(32), At(48), At(64), At(128), At(256)]));
File.WriteAllBytes(Path.Combine(output, "quindle.icns"), IconContainers.Icns([.. IconContainers.IcnsSizes.Select(At)]));
Console.WriteLine($"Icons written to {output}");
return 0;
