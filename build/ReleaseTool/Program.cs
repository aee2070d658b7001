using System.IO.Compression;
using Quindle.Content;
using Quindle.Engine.Rendering.Raster;

// The steps of build/release.sh that plain shell lacks:
//   icons FOLDER        writes quindle-N.png (N = 16 to 512), quindle.ico and quindle.icns
//   zip FOLDER ARCHIVE  packs the folder's entries (kept at the top of the archive) with their Unix modes
return args switch
{
    ["icons", var folder] => WriteIcons(folder),
    ["zip", var folder, var archive] => Zip(folder, archive),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: ReleaseTool icons FOLDER | ReleaseTool zip FOLDER ARCHIVE");
    return 2;
}

static int WriteIcons(string folder)
{
    var output = Directory.CreateDirectory(folder).FullName;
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
    Console.WriteLine($"icons written to {output}");
    return 0;
}

static int Zip(string folder, string archive)
{
    var root = new DirectoryInfo(folder);
    var path = Path.GetFullPath(archive);
    File.Delete(path);
    using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
    {
        foreach (var file in root.EnumerateFiles("*", SearchOption.AllDirectories).OrderBy(f => f.FullName, StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(root.FullName, file.FullName).Replace('\\', '/');
            var entry = zip.CreateEntryFromFile(file.FullName, name, CompressionLevel.SmallestSize);

            // Unix mode bits in the upper half, so the executables stay executable when unpacked on macOS or Linux.
            var mode = OperatingSystem.IsWindows() ? 0b110_100_100 : (int)File.GetUnixFileMode(file.FullName);
            entry.ExternalAttributes = (0x8000 | mode) << 16;
        }
    }

    Console.WriteLine($"{path}: {new FileInfo(path).Length} bytes");
    return 0;
}
