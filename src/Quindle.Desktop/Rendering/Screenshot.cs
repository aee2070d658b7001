/*
 * Copies the renderer's target texture back from the GPU into an image, turns it upright and
 * exports it, creating the destination folder first.
 */
using Raylib_cs;

namespace Quindle.Desktop.Rendering;

/// <summary>Writes the last drawn frame as a PNG file.</summary>
internal static class Screenshot
{
    public static bool Write(ViewRenderer renderer, string path, TextWriter error)
    {
        if (!renderer.HasFrame)
        {
            error.WriteLine($"No frame was drawn, so no screenshot was written to {path}.");
            return true;
        }

        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var image = Raylib.LoadImageFromTexture(renderer.Target.Texture);
        // OpenGL keeps a render texture's bottom row first, so without the flip the picture would
        // be upside down.
        Raylib.ImageFlipVertical(ref image);
        var ok = Raylib.ExportImage(image, full);
        // The pixels are unmanaged memory, so they are freed here whether or not the export
        // worked.
        Raylib.UnloadImage(image);
        if (!ok)
        {
            error.WriteLine($"The screenshot could not be written to {full}.");
        }

        return ok;
    }
}
