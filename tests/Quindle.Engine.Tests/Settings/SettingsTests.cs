/*
 * Checks the player settings through a real settings file in a temporary folder. A test sets
 * values, calls Sync to write them, then opens the settings again from the same store and
 * compares. Setters bend a bad value into range, while a bad value found in the file costs the
 * whole file, which is moved aside.
 */
using Quindle.Engine.Tests.Storage;

namespace Quindle.Engine.Tests.SettingsFile;

public sealed class SettingsTests
{
    /// <summary>
    /// Rounding goes to the nearest ten with halves up, so 44 reads 40 and 45 reads 50. The two int
    /// extremes catch arithmetic that would overflow before the value is limited.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 10)]
    [InlineData(44, 40)]
    [InlineData(45, 50)]
    [InlineData(99, 100)]
    [InlineData(100, 100)]
    [InlineData(250, 100)]
    [InlineData(-30, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, 100)]
    public void Volumes_are_whole_steps_of_ten_from_0_to_100_however_they_are_set(int set, int read)
    {
        using var dir = new TempFolder();
        var store = dir.Store();
        var s = Quindle.Engine.Settings.Open(store);
        s.MusicVolume = set;
        // Halving first keeps this within int even for int.MinValue, where 100 - set would
        // overflow.
        s.EffectsVolume = 100 - set / 2;
        Assert.Equal(read, s.MusicVolume);
        Assert.True(s.Sync());

        var back = Quindle.Engine.Settings.Open(store);
        Assert.Equal(read, back.MusicVolume);
        Assert.Equal(s.EffectsVolume, back.EffectsVolume);
        Assert.Empty(dir.LogLines);
    }

    /// <summary>
    /// The setter turns 250 into 100, but the same 250 in the file is refused. The last case is not
    /// JSON at all and must end the same way.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\": {\"__type\": \"int\", \"value\": 250}}")]
    [InlineData("{\"musicVolume\": {\"__type\": \"int\", \"value\": -1}}")]
    [InlineData("{\"fullscreen\": {\"__type\": \"int\", \"value\": 1}}")]
    [InlineData("{\"windowWidth\": {\"__type\": \"int\", \"value\": 0}}")]
    [InlineData("not json")]
    public void A_hand_edited_file_with_a_value_out_of_range_is_moved_aside_and_the_defaults_apply(string text)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.Data);
        var path = Path.Combine(dir.Data, Quindle.Engine.Settings.FileName);
        File.WriteAllText(path, text);

        var s = Quindle.Engine.Settings.Open(dir.Store());

        Assert.Equal(100, s.MusicVolume);
        Assert.False(s.Fullscreen);
        Assert.Null(s.WindowSize);
        Assert.True(File.Exists(path + ".corrupt-" + TempFolder.Stamp), string.Join("\n", dir.LogLines));
        Assert.Equal(text, File.ReadAllText(path + ".corrupt-" + TempFolder.Stamp));
        Assert.StartsWith("quindle: settings file ", Assert.Single(dir.LogLines));
    }

    [Fact]
    public void The_window_is_remembered_across_a_restart_and_odd_values_read_as_nothing_stored()
    {
        using var dir = new TempFolder();
        var store = dir.Store();
        var fresh = Quindle.Engine.Settings.Open(store);
        Assert.Null(fresh.WindowSize);
        Assert.Null(fresh.WindowPosition);
        Assert.False(fresh.Fullscreen);
        Assert.Equal(100, fresh.MusicVolume);

        fresh.WindowSize = (720, 1280);
        // A negative coordinate is a valid position, as on a screen left of the main one.
        fresh.WindowPosition = (-1200, 40);
        fresh.Fullscreen = true;
        Assert.True(fresh.Sync());
        Assert.True(File.Exists(Path.Combine(dir.Data, "settings.json")));

        var back = Quindle.Engine.Settings.Open(store);
        Assert.Equal((720, 1280), back.WindowSize);
        Assert.Equal((-1200, 40), back.WindowPosition);
        Assert.True(back.Fullscreen);

        back.WindowPosition = null;
        // Null clears the position, while an oversized side is cut to the limit and the other side
        // stays.
        back.WindowSize = (99999, 600);
        Assert.Null(back.WindowPosition);
        Assert.Equal((Quindle.Engine.Settings.MaxWindowSide, 600), back.WindowSize);
    }
}
