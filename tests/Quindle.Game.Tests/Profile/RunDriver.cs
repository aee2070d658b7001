using System.Numerics;
using Quindle.Engine.Animation;
using Quindle.Play;
using Quindle.Ui;

namespace Quindle.GameTests.Profile;

/// <summary>Drives a headless game through runs: holds floors still so a slam breaks or kills for certain.</summary>
internal static class RunDriver
{
    public static bool Ready(Hero hero) =>
        hero.bounced && !hero.dead && hero.transform.localScale != Vector3.Zero && hero.GetComponent<Animator>()!.GetInteger("State") == 0;

    /// <summary>Taps the waiting hero and runs until it stands ready on the new tower.</summary>
    public static Hero StartRun(GameFixture f)
    {
        var hero = f.Host.Get<Hero>()!;
        f.Host.RunFrames(2);
        Assert.True(f.Host.RunUntil(() => hero.dead && hero.waitAfterDead, 600), "the hero never waited for a run");
        f.Host.Tap();
        Assert.True(f.Host.RunUntil(() => Ready(hero), 240), "the hero never stood ready");
        return hero;
    }

    /// <summary>Stops a floor's wobble with its middle (open) or a solid outer piece under the hero.</summary>
    public static void Hold(GameFixture f, Floor floor, bool open) =>
        Assert.True(TryHold(f, floor, open), "no place found for the floor");

    /// <summary>As <see cref="Hold"/>; false when there is no such place (a portal floor has no solid piece).</summary>
    public static bool TryHold(GameFixture f, Floor floor, bool open)
    {
        floor.animator.enabled = false;
        var content = floor.transform.GetChild(0);
        var y = floor.transform.position.Y;
        for (var x = 0f; x < 6f; x += 0.05f)
        {
            content.localPosition = new Vector3(x, content.localPosition.Y, content.localPosition.Z);
            var solid = f.Scene.Physics.OverlapPoint(new Vector2(0f, y)) != null;
            if (solid != open && (open || x > 0.3f))
            {
                // For a solid piece, go a little further in so the point is well inside it.
                if (!open)
                {
                    content.localPosition = new Vector3(x + 0.3f, content.localPosition.Y, content.localPosition.Z);
                    Assert.NotNull(f.Scene.Physics.OverlapPoint(new Vector2(0f, y)));
                }

                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Holds the top <paramref name="broken"/> floors open and the next one solid (or, when
    /// that one cannot be solid, the first after it that can); returns the floors that will break.
    /// </summary>
    public static int Arrange(GameFixture f, int broken)
    {
        var game = f.Host.Get<Game>()!;
        for (var i = 0; i < broken; i++)
        {
            Hold(f, game.floorList[i], open: true);
        }

        var n = broken;
        while (!TryHold(f, game.floorList[n], open: false))
        {
            Hold(f, game.floorList[n], open: true);
            n++;
        }

        return n;
    }

    /// <summary>Slams once and runs until the hero is ready again or dead.</summary>
    public static void Slam(GameFixture f)
    {
        var hero = f.Host.Get<Hero>()!;
        Assert.True(Ready(hero));
        f.Host.Tap();
        f.Host.RunFrames(2);
        Assert.True(f.Host.RunUntil(() => Ready(hero) || hero.dead, 600), "the slam never ended");
    }

    /// <summary>A run that breaks <paramref name="broken"/> floors (at least 1) and then dies on a solid piece.</summary>
    public static Hero BreakThenDie(GameFixture f, int broken)
    {
        var hero = StartRun(f);
        Arrange(f, broken);
        Slam(f);
        Assert.False(hero.dead);
        Assert.Equal(broken, f.Host.Get<ScoreUI>()!.score);
        Slam(f);
        Assert.True(hero.dead);
        return hero;
    }

    public static MainUi Ui(GameFixture f) => f.Host.Get<MainUi>()!;

    public static bool OfferOpen(GameFixture f) => Ui(f).continuePanel.gameObject.activeSelf;
}
