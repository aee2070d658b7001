/*
 * Turns the state of play in a frame into one 64-bit number, so that two runs can be compared
 * frame by frame. Hash feeds chosen values of a scene into a running Fnv, and HashesOfReplay plays
 * a replay in a host of its own and collects one hash per frame of the run.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Play;
using Quindle.Replays;

namespace Quindle.GameTests.Replays;

/// <summary>A hash of what play consists of in one frame: the tower, the hero, the score, the fever and the clocks.</summary>
internal static class PlayState
{
    /// <summary>
    /// The order and choice of values are part of the result: adding, dropping or swapping one
    /// changes the hashes, including the session hash stored in PlayStateHashTests.
    /// </summary>
    public static ulong Hash(Scene scene)
    {
        var h = new Fnv();
        var game = scene.FindComponent<Game>()!;
        var hero = scene.FindComponent<Hero>()!;
        h.Add(game.floorList.Count);
        foreach (var f in game.floorList)
        {
            h.Add(f.number);
            h.Add(f.Hp);
            h.Add(f.transform.position);
            h.Add(f.mid.transform.position);
            h.Add(f.mid.transform.lossyScale);
        }

        h.Add(hero.transform.position);
        h.Add(hero.transform.localScale);
        h.Add(hero.dead);
        h.Add(hero.bounced);
        h.Add(hero.heroAnimator.GetInteger("State"));
        h.Add(game.mainUi.score.score);
        h.Add(game.currentFeverPoints);
        h.Add(game.InFever);
        h.Add(scene.Clocks.GetClock("Game").localTimeScale);
        h.Add(hero.timeline.Clock!.localTimeScale);
        return h.Value;
    }

    /// <summary>The hash of every frame of a replay's run played in a fresh game, from its first frame to its game over.</summary>
    public static List<ulong> HashesOfReplay(Replay replay)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quindle-test-" + Guid.NewGuid().ToString("N"));
        var host = ReplayVerifier.CreateHost(replay.Seed, folder, replay.Facts.VideoAvailable);
        using var playback = new ReplayPlayback(host, replay);
        var hashes = new List<ulong>();
        // The cap ends the loop even if playback never finishes; the list then holds the frames
        // hashed so far.
        for (var i = 0; i < 100_000 && !playback.Finished; i++)
        {
            playback.BeforeStep();
            host.Step();
            // Frames stepped before the run starts are left out, so index 0 is the run's first
            // frame.
            if (playback.Started)
            {
                hashes.Add(Hash(host.Scene));
            }
        }

        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }

        return hashes;
    }

    private struct Fnv
    {
        private ulong h;

        /// <summary>
        /// Create it with new Fnv(): default(Fnv) skips this constructor and would start from zero.
        /// </summary>
        public Fnv() => h = 0xCBF29CE484222325UL;

        public readonly ulong Value => h;

        public void Add(int v)
        {
            // Takes the four bytes lowest first, so 0x0102 goes in as 02, 01, 00, 00.
            for (var i = 0; i < 4; i++)
            {
                h = (h ^ (byte)(v >> (8 * i))) * 0x100000001B3UL;
            }
        }

        public void Add(bool v) => Add(v ? 1 : 0);

        /// <summary>
        /// Hashes the exact bits, with no tolerance: even 0 and -0 give different hashes.
        /// </summary>
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }
    }
}
