using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Desktop.Screenshots;

/// <summary>
/// The screenshot key and sizes, from the settings file beside the save file
/// ("screenshotKey": a key name such as "F12" or "P"; "screenshotSizes": a list such as
/// "window,1080x1920"), with --screenshot-sizes on the command line before the file. A
/// value that cannot be used is reported once and its default taken.
/// </summary>
public static class ScreenshotSettings
{
    public const KeyboardKey DefaultKey = KeyboardKey.F12;

    public static (KeyboardKey Key, ScreenshotSizes Sizes) Read(Settings settings, ScreenshotSizes? commandLine, TextWriter error)
    {
        var key = DefaultKey;
        var name = settings.ScreenshotKey;
        if (name.Length > 0)
        {
            if (TryParseKey(name, out var k))
            {
                key = k;
            }
            else
            {
                error.WriteLine($"{settings.File.Path}: \"{Settings.ScreenshotKeyKey}\" names no key ('{name}'); the screenshot key is {DefaultKey}.");
            }
        }

        var sizes = commandLine ?? ScreenshotSizes.Default;
        var text = settings.ScreenshotSizes;
        if (commandLine is null && text.Length > 0)
        {
            if (ScreenshotSizes.TryParse(text, out var s, out var problem))
            {
                sizes = s;
            }
            else
            {
                error.WriteLine($"{settings.File.Path}: \"{Settings.ScreenshotSizesKey}\" cannot be used ({problem}); the sizes are {ScreenshotSizes.Default}.");
            }
        }

        return (key, sizes);
    }

    /// <summary>A key by its name ("F12", "p", "PrintScreen"); numbers and the empty key are refused.</summary>
    public static bool TryParseKey(string name, out KeyboardKey key)
    {
        key = KeyboardKey.Null;
        var trimmed = name.Trim();
        return trimmed.Length > 0 && !char.IsAsciiDigit(trimmed[0]) && trimmed[0] != '-'
            && Enum.TryParse(trimmed, ignoreCase: true, out key) && Enum.IsDefined(key) && key != KeyboardKey.Null;
    }
}
