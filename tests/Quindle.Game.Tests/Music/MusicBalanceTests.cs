/*
 * Sets currentFeverPoints by hand, steps the host and reads the volumes the game derived from it.
 * Outside fever the wave volume is (points - 0.25) / 0.75 held between 0 and 1, and the music gets
 * the rest: 0.4375 gives 0.25 and 0.75.
 */
using Quindle.Play;

namespace Quindle.GameTests.Music;

/// <summary>The fever meter cross-fades the music into the sea waves between a quarter and full.</summary>
public sealed class MusicBalanceTests
{
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.25f, 1f, 0f)]
    [InlineData(0.4375f, 0.75f, 0.25f)]
    [InlineData(0.625f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1.7f, 0f, 1f)]
    public void The_meter_sets_music_and_wave_volumes(float points, float music, float waves)
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var game = f.Host.Get<Game>()!;

        // The hero waits dead on the main screen, so the meter holds still.
        game.currentFeverPoints = points;
        f.Host.Step();

        // Had the meter drifted during the step, the expected volumes would belong to another
        // value.
        Assert.Equal(points, game.currentFeverPoints);
        Assert.Equal(music, f.Scene.Audio.GetCategoryVolume("Music"), 5);
        Assert.Equal(waves, game.waveAudio!.volume, 5);
    }

    [Fact]
    public void Fever_holds_full_music_and_silent_waves_until_its_end_and_a_restart_silences_the_waves()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var game = f.Host.Get<Game>()!;
        game.currentFeverPoints = 1.1f;
        f.Host.Step();
        Assert.Equal(1f, game.waveAudio!.volume);

        game.StartFeverMode();
        // Outside fever 0.9 would bring the waves to about 0.87, so silence here shows that fever
        // overrides the meter.
        game.currentFeverPoints = 0.9f;
        f.Host.RunFrames(30);
        Assert.Equal(1f, f.Scene.Audio.GetCategoryVolume("Music"));
        Assert.Equal(0f, game.waveAudio.volume);

        game.EndFeverMode();
        game.currentFeverPoints = 0.8f;
        f.Host.Step();
        Assert.Equal(1f - (0.55f / 0.75f), f.Scene.Audio.GetCategoryVolume("Music"), 5);

        game.Restart();
        // Read without another step, so Restart itself must silence the waves.
        Assert.Equal(0f, game.waveAudio.volume);
    }
}
