using Quindle.AutoPlay;
using Quindle.Replays;

namespace Quindle.GameTests.Replays;

/// <summary>
/// Play is pinned frame by frame: a long autoplay session (several runs, continues, fevers,
/// items) hashes the state of every frame into one number. Any change that alters play
/// fails here. A change made on purpose raises <see cref="Ruleset.Version"/> (old replays
/// are then refused by name) and adds the new version's hash to the table.
/// </summary>
public sealed class PlayStateHashTests
{
    private const int Frames = 30_000;

    private static readonly Dictionary<int, ulong> StoredHashes = new()
    {
        [1] = 0xAEB2A00EC00F08E4UL,
    };

    [Fact]
    public void A_long_autoplay_session_passes_through_the_stored_states()
    {
        using var fixture = new GameFixture(seed: 5);
        var host = fixture.Host;
        var player = new AutoPlayer(host, 0.1f, 5);
        var hash = 0xCBF29CE484222325UL;
        for (var i = 0; i < Frames; i++)
        {
            player.BeforeStep();
            host.Step();
            hash = (hash ^ PlayState.Hash(host.Scene)) * 0x100000001B3UL;
        }

        Assert.True(StoredHashes.TryGetValue(Ruleset.Version, out var stored), $"no stored hash for ruleset {Ruleset.Version}");
        Assert.True(stored == hash, $"ruleset {Ruleset.Version}: the session's states hash to 0x{hash:X16}, not the stored 0x{stored:X16}");
    }
}
