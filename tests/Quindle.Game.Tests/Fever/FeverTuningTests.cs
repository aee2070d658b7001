/*
 * Lets an AutoPlayer play whole runs, for up to 36000 steps, and notes how many floors were broken
 * before each of three fevers in one run. InFever is compared with its value from the step before,
 * so a fever is counted once, at its start. When floorsCreated drops, a new run has begun and the
 * counts so far are thrown away.
 */
using Quindle.AutoPlay;
using Quindle.Play;

namespace Quindle.GameTests.Fever;

/// <summary>The scene's fever values played by the autoplay player: the first fever soon, each later one further off.</summary>
public sealed class FeverTuningTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(5UL)]
    public void A_steady_player_reaches_the_first_fever_in_15_to_25_floors_and_later_ones_take_longer(ulong seed)
    {
        using var f = new GameFixture(seed);
        var game = f.Host.Get<Game>()!;
        var stats = f.Scene.Services.Get<RunStats>();
        var bot = new AutoPlayer(f.Host, 0f, seed);
        var floors = new List<int>();
        var since = 0;
        var wasFever = false;
        // The largest int makes the first frame look like a new run, which sets since before any
        // fever is counted.
        var lastCreated = int.MaxValue;
        for (var frame = 0; frame < 60 * 600 && floors.Count < 3; frame++)
        {
            bot.BeforeStep();
            f.Host.Step();
            if (game.floorsCreated < lastCreated)
            {
                // A new run: fevers count from its start again.
                floors.Clear();
                since = stats.FloorsBroken;
            }

            lastCreated = game.floorsCreated;
            if (game.InFever != wasFever)
            {
                if (game.InFever)
                {
                    floors.Add(stats.FloorsBroken - since);
                }

                // Moved at the end of a fever too, so floors broken during it do not count towards
                // the next one.
                since = stats.FloorsBroken;
                wasFever = game.InFever;
            }
        }

        Assert.True(floors.Count == 3, $"fevers in one run: {string.Join(", ", floors)}");
        Assert.InRange(floors[0], 15, 25);
        Assert.True(floors[1] > floors[0] && floors[2] > floors[1], $"floors to each fever: {string.Join(", ", floors)}");
    }
}
