using Quindle.AutoPlay;
using Quindle.Engine;
using Quindle.Replays;

namespace Quindle.GameTests.Replays;

/// <summary>Records the runs an autoplay session plays, for the replay tests.</summary>
internal static class ReplaySessions
{
    /// <summary>
    /// Plays until <paramref name="runs"/> runs have finished in one session and returns their
    /// replays in play order. <paramref name="beforeStep"/> and <paramref name="afterStep"/>
    /// see every frame (with the index of the run it belongs to, counted from 0).
    /// </summary>
    public static List<Replay> Record(ulong seed, float missRate, int runs, Action<GameHost, int>? beforeStep = null, Action<GameHost, int>? afterStep = null)
    {
        using var fixture = new GameFixture(seed);
        var host = fixture.Host;
        var player = new AutoPlayer(host, missRate, seed);
        using var recorder = new ReplayRecorder(host);
        var replays = new List<Replay>();
        recorder.RunRecorded += replays.Add;
        for (var i = 0; i < 5_000_000 && replays.Count < runs; i++)
        {
            player.BeforeStep();
            beforeStep?.Invoke(host, i);
            var run = replays.Count;
            host.Step();
            afterStep?.Invoke(host, run);
        }

        return replays;
    }
}
