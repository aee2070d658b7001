/*
 * Checks the decisions behind preloading a graphics driver: whether software rendering is to be
 * expected, which folders to search for the driver, and whether a loaded library is the one
 * sought. Extensions, variables and paths are passed in as plain values, so no display or driver
 * is needed.
 */
using Quindle.Desktop.Running;

namespace Quindle.Desktop.Tests;

public sealed class DriverPreloadTests
{
    // A virtual screen's extensions (no way to a graphics card), and a desktop's with one.
    private const string VirtualScreen = "BIG-REQUESTS,Composite,GLX,MIT-SHM,Present,RANDR,RENDER,XInputExtension,XKEYBOARD";
    /// <summary>
    /// Either DRI extension alone is enough to expect a card, as the row with only DRI2 shows.
    /// </summary>
    private const string CardDesktop = VirtualScreen + ",DRI2,DRI3";

    /// <summary>
    /// Forcing software wins over a card, but only with a value read as true: "maybe" counts as
    /// unset. Disabling DRI3 alone leaves DRI2, so both must be off. Indirect rendering or another
    /// vendor's GLX rules the driver out even on a virtual screen.
    /// </summary>
    [Theory]
    [InlineData(VirtualScreen, "", true)]
    [InlineData(CardDesktop, "", false)]
    [InlineData(VirtualScreen + ",DRI2", "", false)]
    [InlineData(CardDesktop, "LIBGL_ALWAYS_SOFTWARE=1", true)]
    [InlineData(CardDesktop, "LIBGL_ALWAYS_SOFTWARE=TRUE", true)]
    [InlineData(CardDesktop, "LIBGL_ALWAYS_SOFTWARE=0", false)]
    [InlineData(CardDesktop, "LIBGL_ALWAYS_SOFTWARE=maybe", false)]
    [InlineData(CardDesktop, "LIBGL_DRI3_DISABLE=yes", false)]
    [InlineData(CardDesktop, "LIBGL_DRI3_DISABLE=yes;LIBGL_DRI2_DISABLE=y", true)]
    [InlineData(VirtualScreen, "LIBGL_ALWAYS_INDIRECT=true", false)]
    [InlineData(VirtualScreen, "__GLX_VENDOR_LIBRARY_NAME=nvidia", false)]
    [InlineData(VirtualScreen, "__GLX_VENDOR_LIBRARY_NAME=mesa", true)]
    [InlineData(VirtualScreen + ",NV-GLX", "", false)]
    [InlineData(VirtualScreen + ",NV-GLX", "LIBGL_ALWAYS_SOFTWARE=1", false)]
    public void The_software_driver_is_expected_only_where_Mesa_would_choose_it(string extensions, string environment, bool expected)
    {
        // "A=1;B=2" becomes two entries, and an empty string none; a name that is not listed then
        // reads as null, like an unset variable.
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);

        Assert.Equal(expected, DriverPreload.SoftwareExpected(name => variables.GetValueOrDefault(name), extensions.Split(',')));
    }

    /// <summary>
    /// A given path list replaces the folder beside the GLX library, and its empty parts are
    /// skipped. With neither known there is nowhere to look.
    /// </summary>
    [Theory]
    [InlineData("/a/dri:/b/dri", "/usr/lib/x86_64-linux-gnu", "/a/dri,/b/dri")]
    [InlineData(":/a/dri::", "/usr/lib/x86_64-linux-gnu", "/a/dri")]
    [InlineData("", "/usr/lib/x86_64-linux-gnu", "/usr/lib/x86_64-linux-gnu/dri")]
    [InlineData(null, null, "")]
    public void The_driver_is_looked_for_where_Mesa_looks(string? driversPath, string? glxFolder, string expected) =>
        Assert.Equal(expected, string.Join(",", DriverPreload.DriverFolders(driversPath, glxFolder)));

    /// <summary>
    /// The whole last part of the path must match, so a longer prefix or a longer version suffix is
    /// a different library.
    /// </summary>
    [Theory]
    [InlineData("libX11-xcb.so.1", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/libX11-xcb.so.1", true)]
    [InlineData("/usr/lib/x86_64-linux-gnu/not-libX11-xcb.so.1", false)]
    [InlineData("libX11-xcb.so.1.0.0", false)]
    [InlineData("", false)]
    public void A_loaded_library_is_known_by_its_file_name_in_any_folder(string loaded, bool expected) =>
        Assert.Equal(expected, DriverPreload.NameIs(System.Text.Encoding.UTF8.GetBytes(loaded), "libX11-xcb.so.1"u8));
}
