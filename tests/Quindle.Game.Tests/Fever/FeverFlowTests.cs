using Quindle.AutoPlay;
using Quindle.Play;

namespace Quindle.GameTests.Fever;

/// <summary>A whole fever played by the autoplay player: charging, ready, entering, active, charging again.</summary>
public sealed class FeverFlowTests
{
    private enum Phase
    {
        Charging,
        Ready,
        Entering,
        Active,
    }

    [Theory]
    [InlineData(3UL)]
    [InlineData(11UL)]
    [InlineData(29UL)]
    public void A_played_fever_goes_through_its_states_in_order(ulong seed)
    {
        using var f = new GameFixture(seed);
        var game = f.Host.Get<Game>()!;
        var hero = f.Host.Get<Hero>()!;
        var bot = new AutoPlayer(f.Host, 0f, seed);
        var clock = f.Scene.Clocks.GetClock("Game");
        var phases = new List<Phase>();
        var scales = new List<float>();
        var entered = -1;
        var frame = 0;
        for (; frame < 60 * 180; frame++)
        {
            bot.BeforeStep();
            f.Host.Step();
            var phase = PhaseOf(game, hero);
            if (phases.Count == 0 || phases[^1] != phase)
            {
                phases.Add(phase);
            }

            if (phase == Phase.Entering && entered < 0)
            {
                entered = frame;
                Assert.Equal(1f, game.feverCounter);
                Assert.True(game.feverMeterBlinkTween!.IsPlaying());
                Assert.Equal(1f, f.Scene.Audio.GetCategoryVolume("Music"));
                Assert.Equal(0f, game.waveAudio!.volume);
            }

            if (entered >= 0 && frame > entered && frame <= entered + 70)
            {
                scales.Add(clock.localTimeScale);
            }

            if (phase == Phase.Active && game.feverExpandTween == null)
            {
                Assert.Fail("active fever without its widening");
            }

            if (phase == Phase.Charging && phases.Contains(Phase.Active))
            {
                break;
            }
        }

        Assert.True(phases.Contains(Phase.Active) && phases[^1] == Phase.Charging, $"phases seen: {string.Join(", ", phases)}");
        phases.Remove(Phase.Ready);
        Assert.Equal([Phase.Charging, Phase.Entering, Phase.Active, Phase.Charging], phases);

        // The chain stop ended it.
        Assert.False(game.feverFloorTween!.IsActive());
        Assert.False(game.feverMeterBlinkTween!.IsPlaying());
        Assert.Equal(0f, game.currentFeverPoints);
        Assert.True(game.feverText.fadeOutTween!.IsPlaying());

        // The next frame balances the music from the empty meter; the labels are gone within 1.4 s.
        f.Host.Step();
        frame++;
        Assert.Equal(1f, f.Scene.Audio.GetCategoryVolume("Music"));
        Assert.Equal(0f, game.waveAudio!.volume);
        for (var i = 0; i < 85; i++)
        {
            if (frame <= entered + 70)
            {
                scales.Add(clock.localTimeScale);
            }

            f.Host.Step();
            frame++;
        }

        foreach (var label in game.feverText.texts)
        {
            Assert.False(label.gameObject.activeSelf);
        }

        // Slow motion: a tenth of the speed from the next frame, eased back to full within a second.
        Assert.InRange(scales[0], 0.1f, 0.12f);
        for (var i = 1; i < scales.Count; i++)
        {
            Assert.True(scales[i] >= scales[i - 1]);
        }

        Assert.Equal(1f, scales[60]);
    }

    private static Phase PhaseOf(Game game, Hero hero) =>
        !game.InFever ? (game.currentFeverPoints >= 1f ? Phase.Ready : Phase.Charging)
        : hero.inFever ? Phase.Active : Phase.Entering;
}
