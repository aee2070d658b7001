using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quindle.Server.Verification;

namespace Quindle.Server.Tests;

/// <summary>Makes replays for submission tests, and the damaged versions of them.</summary>
public interface IReplayKit
{
    IReplayVerifier Verifier { get; }

    /// <summary>A replay of a run started with <paramref name="ticket"/>; each variant is another run.</summary>
    byte[] Record(string ticket, int variant);

    /// <summary>The same replay claiming a higher score.</summary>
    byte[] RaiseScore(byte[] replay);

    /// <summary>The same replay with one input moved to a later frame.</summary>
    byte[] MoveInput(byte[] replay);

    /// <summary>The same replay with its last input removed.</summary>
    byte[] RemoveInput(byte[] replay);

    /// <summary>The same replay claiming a ruleset this server does not play.</summary>
    byte[] OtherRuleset(byte[] replay);

    long ClaimedScore(byte[] replay);

    TimeSpan GameTime(byte[] replay);
}

/// <summary>
/// A replay format for tests of the server's own rules (queue, limits, ordering): the
/// "playback" scores each input and compares the sum with the claim. A field slows the
/// playback down, to fill the queue or pass the time limit.
/// </summary>
public sealed class FakeReplayKit : IReplayKit, IReplayVerifier
{
    public const string Ruleset = "test-1";
    private static readonly byte[] Magic = "QFAKE\n"u8.ToArray();

    public IReplayVerifier Verifier => this;

    /// <summary>When set, a replay made with <c>slowMs: -1</c> plays only once the gate opens.</summary>
    public ManualResetEventSlim? Gate { get; set; }

    public static byte[] Make(string ticket, IReadOnlyList<int> inputs, long? claimedScore = null, int slowMs = 0, string ruleset = Ruleset)
    {
        var frames = inputs.Count == 0 ? 60 : inputs.Max() + 60;
        var o = new JsonObject
        {
            ["ruleset"] = ruleset,
            ["ticket"] = ticket,
            ["frames"] = frames,
            ["score"] = claimedScore ?? ScoreOf(inputs),
            ["inputs"] = new JsonArray(inputs.Select(i => (JsonNode)i).ToArray()),
            ["slowMs"] = slowMs,
        };
        return [.. Magic, .. Encoding.UTF8.GetBytes(o.ToJsonString())];
    }

    /// <summary>A run whose playback scores exactly <paramref name="score"/>.</summary>
    public static byte[] WithScore(string ticket, int score, int slowMs = 0) => Make(ticket, score == 0 ? [] : [score * 10], null, slowMs);

    public byte[] Record(string ticket, int variant)
    {
        var rng = new Random(variant);
        var inputs = new List<int>();
        var frame = 30;
        for (var i = 0; i < 5 + (variant % 7); i++)
        {
            frame += rng.Next(20, 90);
            inputs.Add(frame);
        }

        return Make(ticket, inputs);
    }

    public byte[] RaiseScore(byte[] replay) => Edit(replay, o => o["score"] = o["score"]!.GetValue<long>() + 1);

    public byte[] MoveInput(byte[] replay) => Edit(replay, o =>
    {
        var inputs = (JsonArray)o["inputs"]!;
        inputs[0] = inputs[0]!.GetValue<int>() + 10;
    });

    public byte[] RemoveInput(byte[] replay) => Edit(replay, o => ((JsonArray)o["inputs"]!).RemoveAt(((JsonArray)o["inputs"]!).Count - 1));

    public byte[] OtherRuleset(byte[] replay) => Edit(replay, o => o["ruleset"] = "test-999");

    public long ClaimedScore(byte[] replay) => Parse(replay)!["score"]!.GetValue<long>();

    public TimeSpan GameTime(byte[] replay) => TimeSpan.FromSeconds(Parse(replay)!["frames"]!.GetValue<long>() / 60.0);

    public ReplayFacts Inspect(ReadOnlySpan<byte> replay)
    {
        var o = Parse(replay);
        if (o is null)
        {
            return ReplayFacts.Unreadable("not a test replay");
        }

        var ruleset = o["ruleset"]!.GetValue<string>();
        return new ReplayFacts(true, ruleset == Ruleset ? null : $"ruleset {ruleset} is not {Ruleset}", ruleset == Ruleset, ruleset,
            o["ticket"]!.GetValue<string>(), null, Figures(o["score"]!.GetValue<long>(), o["frames"]!.GetValue<long>()));
    }

    public VerificationResult Verify(ReadOnlyMemory<byte> replay, CancellationToken cancel)
    {
        var o = Parse(replay.Span)!;
        var slow = o["slowMs"]!.GetValue<int>();
        if (slow < 0 && Gate is { } gate)
        {
            gate.Wait(cancel);
        }

        if (slow > 0 && cancel.WaitHandle.WaitOne(slow))
        {
            return new VerificationResult(false, "stopped", null, null);
        }

        var inputs = ((JsonArray)o["inputs"]!).Select(n => n!.GetValue<int>()).ToList();
        var frames = o["frames"]!.GetValue<long>();
        var claimed = Figures(o["score"]!.GetValue<long>(), frames);
        var replayed = Figures(ScoreOf(inputs), frames);
        return new VerificationResult(claimed == replayed, claimed == replayed ? null : "the score differs", claimed, replayed);
    }

    private static long ScoreOf(IEnumerable<int> inputs) => inputs.Sum(i => (long)(i / 10));

    private static RunFigures Figures(long score, long frames) => new(score, (int)score, 1, 0, frames);

    private static JsonObject? Parse(ReadOnlySpan<byte> replay)
    {
        if (!replay.StartsWith(Magic))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(replay[Magic.Length..]) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static byte[] Edit(byte[] replay, Action<JsonObject> change)
    {
        var o = Parse(replay)!;
        change(o);
        return [.. Magic, .. Encoding.UTF8.GetBytes(o.ToJsonString())];
    }
}
