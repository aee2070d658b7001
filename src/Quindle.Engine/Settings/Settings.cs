using Quindle.Engine.Storage;

namespace Quindle.Engine;

/// <summary>
/// The player's settings of this machine, in "settings.json" beside the save file: the
/// window's placement and the sound levels. It is a save file of its own (same format,
/// same strict reader, same crash-safe writes), so the profile's keys in "savegame.json"
/// never change. A stored value of the wrong type or out of its range (see
/// <see cref="Schema"/>) sends the file aside, as the reader does with any unreadable file,
/// and the key reads as its default.
/// <para>
/// To add a setting: a key constant below, its type and range in <see cref="Schema"/>, a
/// property that loads it with its default (and clamps what it is given), and a line in the
/// README's settings table. Whoever changes a setting calls <see cref="Sync"/> when the
/// change should survive a crash.
/// </para>
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string WindowWidthKey = "windowWidth";
    public const string WindowHeightKey = "windowHeight";
    public const string WindowXKey = "windowX";
    public const string WindowYKey = "windowY";
    public const string FullscreenKey = "fullscreen";
    public const string ScreenshotKeyKey = "screenshotKey";
    public const string ScreenshotSizesKey = "screenshotSizes";

    public const int MaxWindowSide = 16384;

    /// <summary>Volumes are whole percentages in steps of this many.</summary>
    public const int VolumeStep = 10;

    public Settings(SaveFile file)
    {
        File = file;
    }

    /// <summary>The type and range of every key.</summary>
    public static SaveSchema Schema() => new SaveSchema()
        .Int(MusicVolumeKey, 0, 100)
        .Int(EffectsVolumeKey, 0, 100)
        .Int(WindowWidthKey, 1, MaxWindowSide)
        .Int(WindowHeightKey, 1, MaxWindowSide)
        .Int(WindowXKey)
        .Int(WindowYKey)
        .Bool(FullscreenKey);

    /// <summary>Opens "settings.json" in a data folder.</summary>
    public static Settings Open(SaveFileStore store) => new(store.Open(FileName, Schema(), "settings file"));

    /// <summary>The file underneath, for settings that need no typed property.</summary>
    public SaveFile File { get; }

    /// <summary>Music (and the ambience under it), 0 to 100 % in steps of <see cref="VolumeStep"/>.</summary>
    public int MusicVolume
    {
        get => ReadVolume(MusicVolumeKey);
        set => File.Save(MusicVolumeKey, Volume(value));
    }

    /// <summary>Sound effects, 0 to 100 % in steps of <see cref="VolumeStep"/>.</summary>
    public int EffectsVolume
    {
        get => ReadVolume(EffectsVolumeKey);
        set => File.Save(EffectsVolumeKey, Volume(value));
    }

    /// <summary>The windowed size last used, or null when none was stored (or it is not a usable size).</summary>
    public (int Width, int Height)? WindowSize
    {
        get
        {
            var w = File.Load(WindowWidthKey, 0);
            var h = File.Load(WindowHeightKey, 0);
            return w > 0 && h > 0 ? (w, h) : null;
        }

        set
        {
            if (value is { } s)
            {
                File.Save(WindowWidthKey, Math.Clamp(s.Width, 1, MaxWindowSide));
                File.Save(WindowHeightKey, Math.Clamp(s.Height, 1, MaxWindowSide));
            }
            else
            {
                File.DeleteKey(WindowWidthKey);
                File.DeleteKey(WindowHeightKey);
            }
        }
    }

    /// <summary>The window's last top-left corner on the desktop, or null when none was stored.</summary>
    public (int X, int Y)? WindowPosition
    {
        get => File.HasKey(WindowXKey) && File.HasKey(WindowYKey)
            && File.Load(WindowXKey, int.MinValue) is var x && x != int.MinValue
            && File.Load(WindowYKey, int.MinValue) is var y && y != int.MinValue
            ? (x, y)
            : null;

        set
        {
            if (value is { } p)
            {
                File.Save(WindowXKey, p.X);
                File.Save(WindowYKey, p.Y);
            }
            else
            {
                File.DeleteKey(WindowXKey);
                File.DeleteKey(WindowYKey);
            }
        }
    }

    public bool Fullscreen
    {
        get => File.Load(FullscreenKey, false);
        set => File.Save(FullscreenKey, value);
    }

    /// <summary>The name of the screenshot key as written ("F12", "P"); empty when none is stored. The desktop host checks it.</summary>
    public string ScreenshotKey
    {
        get => File.Load(ScreenshotKeyKey, "");
        set => File.Save(ScreenshotKeyKey, value);
    }

    /// <summary>The screenshot sizes as written ("window,1080x1920"); empty when none are stored. The desktop host checks them.</summary>
    public string ScreenshotSizes
    {
        get => File.Load(ScreenshotSizesKey, "");
        set => File.Save(ScreenshotSizesKey, value);
    }

    /// <summary>Writes the settings to disk; false (and one line on standard error) when that failed.</summary>
    public bool Sync() => File.Sync();

    /// <summary>A percentage clamped to 0..100 and rounded to the nearest step.</summary>
    public static int Volume(int percent)
    {
        var clamped = Math.Clamp(percent, 0, 100);
        return (clamped + VolumeStep / 2) / VolumeStep * VolumeStep;
    }

    private int ReadVolume(string key) => Volume(File.Load(key, 100));
}
