/*
 * Checks the choice of font file from fontconfig's answer, a list of common paths and a test for
 * existence, which is faked here.
 */
using Quindle.Desktop.Rendering;

namespace Quindle.Desktop.Tests;

public class FontLocatorTests
{
    private static readonly string[] Common = ["/a/DejaVuSans-Bold.ttf", "/b/Other.ttf"];

    /// <summary>
    /// Fontconfig's answer is trimmed of its newline and used only if the file exists and is a .ttf
    /// or .otf; otherwise the first existing common path wins, or null.
    /// </summary>
    [Theory]
    [InlineData("/fc/Bold.ttf\n", "/fc/Bold.ttf,/a/DejaVuSans-Bold.ttf", "/fc/Bold.ttf")]
    [InlineData("/fc/Bold.otf", "/fc/Bold.otf", "/fc/Bold.otf")]
    [InlineData("/fc/Bold.pcf.gz", "/fc/Bold.pcf.gz,/b/Other.ttf", "/b/Other.ttf")]
    [InlineData("/fc/Missing.ttf", "/a/DejaVuSans-Bold.ttf", "/a/DejaVuSans-Bold.ttf")]
    [InlineData(null, "/b/Other.ttf", "/b/Other.ttf")]
    [InlineData("", "", null)]
    public void Fontconfig_first_then_the_common_paths(string? fontconfig, string existing, string? expected)
    {
        var files = existing.Split(',', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(expected, FontLocator.Pick(fontconfig, Common, p => files.Contains(p)));
    }
}
