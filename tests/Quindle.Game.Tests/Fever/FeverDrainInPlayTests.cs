using System.Numerics;
using Quindle.AutoPlay;
using Quindle.Engine.Animation;
using Quindle.Play;

namespace Quindle.GameTests.Fever;

/// <summary>The meter through a real death: held during the continue offer, emptied fast after the explosion.</summary>
public sealed class FeverDrainInPlayTests
{
    [Fact]
    public void The_meter_holds_while_the_continue_offer_is_up_and_drains_at_two_per_second_after_the_explosion()
    {
        using var f = new GameFixture(4);
        var game = f.Host.Get<Game>()!;
        var hero = f.Host.Get<Hero>()!;
        var bot = new AutoPlayer(f.Host, 0f, 4);
        var clock = f.Scene.Clocks.GetClock("Game");
        for (var i = 0; i < 60 * 60 && !(!hero.firstBounce && hero.scoreUI.score > 0 && Ready(hero) && !game.InFever && clock.localTimeScale == 1f); i++)
        {
            bot.BeforeStep();
            f.Host.Step();
        }

        Assert.True(Ready(hero) && !hero.firstBounce);
        game.currentFeverPoints = 0.5f;
        var top = game.floorList[0];
        top.animator.enabled = false;
        top.transform.GetChild(0).localPosition = new Vector3(2.5f, 0f, 0f);
        f.Host.Tap();

        // The run controller steps before the hero: the frame of the fatal slam still drains.
        f.Host.Step();
        Assert.True(hero.dead && game.inGame);
        var held = game.currentFeverPoints;
        Assert.Equal(0.5f - (game.feverPointsLostPerSecond / 60f), held, 5);
        f.Host.RunFrames(60);

        Assert.True(hero.mainUi.continuePanel.gameObject.activeSelf);
        Assert.Equal(held, game.currentFeverPoints);

        // Decline through the screen, as the autoplay player does; then the death animation and the explosion.
        f.Host.TapAt(new Vector2(f.Scene.Screen.width / 2f, f.Scene.Screen.height - 160f));
        Assert.True(f.Host.RunUntil(() => !game.inGame, 600));
        var before = game.currentFeverPoints;
        Assert.True(before > 0.3f, $"points {before} at the explosion");
        f.Host.RunFrames(6);

        Assert.Equal(before - (2f * 6f / 60f * clock.timeScale), game.currentFeverPoints, 4);
        f.Host.RunFrames(30);
        Assert.Equal(0f, game.currentFeverPoints);
    }

    private static bool Ready(Hero hero) =>
        hero.bounced && hero.transform.localScale != Vector3.Zero && hero.GetComponent<Animator>()!.GetInteger("State") == 0;
}
