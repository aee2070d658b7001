/*
 * Plays fever on the real scene at 60 frames a second, with the autoplay player choosing its input
 * before each host step. One test sorts every frame into a phase from the flags of game and hero,
 * then checks the order of the phases and the slow motion recorded on the "Game" clock. The other
 * two interrupt that slow motion, one with a death and one by stopping the clock, and check who
 * wins over the clock's scale.
 */
using System.Numerics;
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
        // At most three minutes of play. The loop normally leaves early, once the meter charges
        // again after an active fever.
        for (; frame < 60 * 180; frame++)
        {
            bot.BeforeStep();
            f.Host.Step();
            var phase = PhaseOf(game, hero);
            // Only changes of phase are stored, so a phase that lasts many frames takes one entry.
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

            // Sampling starts one frame after entry, so scales[0] is the first slowed frame. If
            // fever ends sooner than 70 frames, the loop after it carries on the same series
            // without a gap.
            if (entered >= 0 && frame > entered && frame <= entered + 70)
            {
                scales.Add(clock.localTimeScale);
            }

            if (phase == Phase.Active && !game.feverExpandTween.IsSet)
            {
                Assert.Fail("active fever without its widening");
            }

            // The opening Charging phase does not stop the loop, because Active is not in the list
            // yet.
            if (phase == Phase.Charging && phases.Contains(Phase.Active))
            {
                break;
            }
        }

        Assert.True(phases.Contains(Phase.Active) && phases[^1] == Phase.Charging, $"phases seen: {string.Join(", ", phases)}");
        // Ready goes unseen if the meter fills and fever starts within one step, so it is taken
        // out before the comparison. Remove drops the first match only; a second Ready would still
        // fail the test.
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
        // 85 frames are about 1.42 s, just past the 1.4 s fade.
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

        // The 61st sample, one second after the first.
        Assert.Equal(1f, scales[60]);
    }

    [Fact]
    public void A_death_during_the_slow_motion_keeps_the_run_frozen_behind_the_continue_offer()
    {
        using var f = new GameFixture(11);
        var game = f.Host.Get<Game>()!;
        var hero = f.Host.Get<Hero>()!;
        var bot = new AutoPlayer(f.Host, 0f, 11);
        Assert.True(RunUntil(f, bot, () => hero.inFever, 60 * 180));
        var clock = f.Scene.Clocks.GetClock("Game");
        // Checks the setup: the death below must fall while the clock is still slowed, which
        // depends on the seed.
        Assert.True(clock.localTimeScale < 0.95f, "the fever bounce outlasted the slow motion: pick another seed");

        // Slam on a solid edge of the top floor.
        var top = game.floorList[0];
        // With its animator off, nothing moves the floor back after its child is shifted 2.5
        // sideways to put a solid part under x = 0.
        top.animator.enabled = false;
        top.transform.GetChild(0).localPosition = new Vector3(2.5f, 0f, 0f);
        Assert.NotNull(f.Scene.Physics.OverlapPoint(new Vector2(0f, top.transform.position.Y)));
        f.Host.Tap();
        f.Host.RunFrames(40);

        Assert.True(hero.dead);
        Assert.True(hero.mainUi.continuePanel.gameObject.activeSelf);
        // The ease back to full speed was under way at the slam, yet it must not lift the clock
        // off zero here.
        Assert.Equal(0f, clock.localTimeScale);
    }

    [Fact]
    public void A_clock_stopped_during_the_slow_motion_waits_for_its_owner_and_then_eases_on_to_full_speed()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        var clock = f.Scene.Clocks.GetClock("Game");
        game.currentFeverPoints = 1f;
        game.StartFeverMode();
        f.Host.RunFrames(10);
        Assert.InRange(clock.localTimeScale, 0.1f, 0.5f);

        // What an item pick-up does to the hero's clock, which is this one.
        clock.localTimeScale = 0f;
        // The ease must not write its own value over the zero during these 24 frames.
        f.Host.RunFrames(24);
        Assert.Equal(0f, clock.localTimeScale);

        clock.localTimeScale = 1f;
        f.Host.Step();
        // The scale resumes well above the starting tenth, so the ease did not begin again. With
        // the 30 frames below, 65 have passed since the start, more than its one second.
        Assert.InRange(clock.localTimeScale, 0.5f, 0.99f);
        f.Host.RunFrames(30);
        Assert.Equal(1f, clock.localTimeScale);
    }

    /// <summary>
    /// The condition is tested before each step and once after the last, so the scene stays on the
    /// very frame that met it.
    /// </summary>
    private static bool RunUntil(GameFixture f, AutoPlayer bot, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            bot.BeforeStep();
            f.Host.Step();
        }

        return condition();
    }

    /// <summary>
    /// The game enters fever before the hero does; the time between the two is Entering. Outside
    /// fever, 1 point or more is Ready.
    /// </summary>
    private static Phase PhaseOf(Game game, Hero hero) =>
        !game.InFever ? (game.currentFeverPoints >= 1f ? Phase.Ready : Phase.Charging)
        : hero.inFever ? Phase.Active : Phase.Entering;
}
