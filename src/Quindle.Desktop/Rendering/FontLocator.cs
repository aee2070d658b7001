using System.Diagnostics;

namespace Quindle.Desktop.Rendering;

/// <summary>Finds a bold sans-serif TrueType font on this machine.</summary>
public static class FontLocator
{
    public static readonly string[] CommonPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    ];

    /// <summary>A font file, or null when there is none (the caller falls back to raylib's own).</summary>
    public static string? Find() => Pick(AskFontconfig(), CommonPaths, File.Exists);

    /// <summary>The fontconfig answer when it names a TrueType or OpenType file that exists, else the first common path that exists.</summary>
    public static string? Pick(string? fontconfigAnswer, IEnumerable<string> common, Func<string, bool> exists)
    {
        if (!string.IsNullOrWhiteSpace(fontconfigAnswer))
        {
            var path = fontconfigAnswer.Trim();
            var ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext is ".ttf" or ".otf" && exists(path))
            {
                return path;
            }
        }

        foreach (var p in common)
        {
            if (exists(p))
            {
                return p;
            }
        }

        return null;
    }

    private static string? AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans:bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }

            var output = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(2000) && p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this machine.
            return null;
        }
    }
}
