using Quindle.Engine.Tests.Storage;

namespace Quindle.Engine.Tests.SettingsFile;

public sealed class SettingsTests
{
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
    public void Volumes_are_whole_steps_of_ten_from_0_to_100_however_they_were_set_or_stored(int set, int read)
    {
        using var dir = new TempFolder();
        var store = dir.Store();
        var s = Quindle.Engine.Settings.Open(store);
        s.MusicVolume = set;
        Assert.Equal(read, s.MusicVolume);

        // A hand-edited file reads the same way.
        s.File.Save(Quindle.Engine.Settings.EffectsVolumeKey, set);
        Assert.True(s.Sync());
        Assert.Equal(read, Quindle.Engine.Settings.Open(store).EffectsVolume);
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
        fresh.WindowPosition = (-1200, 40);
        fresh.Fullscreen = true;
        Assert.True(fresh.Sync());
        Assert.True(File.Exists(Path.Combine(dir.Data, "settings.json")));

        var back = Quindle.Engine.Settings.Open(store);
        Assert.Equal((720, 1280), back.WindowSize);
        Assert.Equal((-1200, 40), back.WindowPosition);
        Assert.True(back.Fullscreen);

        back.File.Save(Quindle.Engine.Settings.WindowWidthKey, -5);
        back.File.Save(Quindle.Engine.Settings.WindowYKey, "top");
        Assert.Null(back.WindowSize);
        Assert.Null(back.WindowPosition);
    }
}
