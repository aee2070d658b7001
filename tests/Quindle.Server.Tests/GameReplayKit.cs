using Quindle.AutoPlay;
using Quindle.Online;
using Quindle.Play;
using Quindle.Replays;
using Quindle.Server.Verification;

namespace Quindle.Server.Tests;

/// <summary>
/// Real replays: the built-in player plays one run in a headless game whose run seed comes
/// from the ticket, as the game does when it plays for the online board, and the recorder
/// writes it down. The damaged versions change what the game itself would replay differently.
/// </summary>
public sealed class GameReplayKit(float missRate = 0.35f) : IReplayKit
{
    public IReplayVerifier Verifier { get; } = new GameReplayVerifier();

    public static Replay RecordRun(ulong runSeed, ulong sessionSeed, float missRate)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quindle-record-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = ReplayVerifier.CreateHost(sessionSeed, folder);
            host.Scene.FindComponent<Game>()!.SetNextRunSeed(runSeed);
            var player = new AutoPlayer(host, missRate, sessionSeed);
            using var recorder = new ReplayRecorder(host);
            Replay? recorded = null;
            recorder.RunRecorded += r => recorded ??= r;
            for (var i = 0; i < 2_000_000 && recorded is null; i++)
            {
                player.BeforeStep();
                host.Step();
            }

            return recorded ?? throw new InvalidOperationException("the built-in player never finished a run");
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    public byte[] Record(string ticket, int variant) => ReplayFormat.Write(RecordRun(SignedMessages.RunSeed(ticket), (ulong)variant + 1, missRate));

    public byte[] RaiseScore(byte[] replay) => Edit(replay, r => r with { Result = r.Result with { Score = r.Result.Score + 1 } });

    /// <summary>Moves the first tap after the start to the earliest later frame that changes the run.</summary>
    public byte[] MoveInput(byte[] replay)
    {
        var r = Read(replay);
        for (var by = 1; by < 120; by++)
        {
            var inputs = r.Inputs.ToList();
            inputs[1] = inputs[1] with { Frame = inputs[1].Frame + by };
            if (inputs.Count > 2 && inputs[1].Frame >= inputs[2].Frame)
            {
                break;
            }

            var moved = ReplayFormat.Write(r with { Inputs = inputs });
            if (!ReplayVerifier.Verify(moved).Verified)
            {
                return moved;
            }
        }

        throw new InvalidOperationException("no move of the second tap changes this run");
    }

    public byte[] RemoveInput(byte[] replay) => Edit(replay, r => r with { Inputs = r.Inputs.Take(r.Inputs.Count - 1).ToList() });

    public byte[] OtherRuleset(byte[] replay) => Edit(replay, r => r with { RulesetVersion = r.RulesetVersion + 1 });

    public long ClaimedScore(byte[] replay) => Read(replay).Result.Score;

    public TimeSpan GameTime(byte[] replay) => TimeSpan.FromSeconds(Read(replay).Result.Frames / 60.0);

    private static Replay Read(byte[] bytes) => ReplayFormat.TryRead(bytes, out var problem) ?? throw new InvalidDataException(problem);

    private static byte[] Edit(byte[] replay, Func<Replay, Replay> change) => ReplayFormat.Write(change(Read(replay)));
}
