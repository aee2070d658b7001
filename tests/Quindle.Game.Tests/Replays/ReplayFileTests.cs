/*
 * Tests the replay file format and the verifier that replays a file to check its claims. One
 * autoplay session is recorded on first use and shared; its longest run is the genuine replay that
 * most tests alter. The tests cover writing and reading back, file size, named forgeries with the
 * reason each must be given, cancellation, and random damage. ReplayFormat decides whether bytes
 * can be read at all, while ReplayVerifier decides whether a readable replay's claims hold.
 */
using Quindle.Play;
using Quindle.Replays;

namespace Quindle.GameTests.Replays;

/// <summary>The replay file: what it keeps, how small it is, and what a damaged or forged one gets.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Recorded once and shared by the tests, so altered replays are made as copies using with and
    /// fresh input lists; changing a list in place would leak into other tests.
    /// </summary>
    private static readonly Lazy<List<Replay>> Session = new(() => ReplaySessions.Record(11, 0.05f, 8));

    /// <summary>The longest run of the session: several hundred taps, a continue or a fever.</summary>
    private static Replay Long => Session.Value.MaxBy(r => r.Result.Frames)!;

    /// <summary>
    /// Equality has to compare inputs and owned items by content, since the replay read back holds
    /// lists of its own.
    /// </summary>
    [Fact]
    public void A_written_replay_reads_back_equal_with_every_fact_input_and_figure()
    {
        foreach (var replay in Session.Value)
        {
            var read = ReplayFormat.TryRead(ReplayFormat.Write(replay), out var problem);
            Assert.Null(problem);
            Assert.Equal(replay, read);
        }

        var odd = Long with
        {
            GameVersion = "9.9.9-é",
            Facts = new ProfileFacts { Average = 12.345f, GamesPlayed = 321, HighScore = 77, OwnedItems = ["a", "b"], WornItem = "b", VideoAvailable = false, LightMode = false },
        };
        Assert.Equal(odd, ReplayFormat.TryRead(ReplayFormat.Write(odd), out _));
    }

    [Fact]
    public void Five_minutes_of_taps_fit_in_4_KiB()
    {
        // A tap every 20 frames on average for five minutes, with a continue offer in it.
        var rng = new Quindle.Engine.Rng(3);
        var inputs = new List<ReplayInput> { new(0, ReplayInputKind.Tap) };
        var frame = 0;
        // Runs to frame 17,940 with a gap of roughly 20 frames, giving about 900 taps. The limit
        // of 4,096 bytes therefore leaves about 4.5 bytes for each input, header included.
        while (frame < 5 * 60 * 60 - 60)
        {
            frame += 5 + rng.Range(0, 30);
            inputs.Add(new ReplayInput(frame, ReplayInputKind.Tap));
        }

        // Takes the frame of the tap it is put in front of, so the inputs stay in frame order.
        inputs.Insert(inputs.Count / 2, new ReplayInput(inputs[inputs.Count / 2].Frame, ReplayInputKind.Control, "/MainUi/Continue/Panel/Button"));
        var replay = Long with { Inputs = inputs, Result = Long.Result with { Frames = 5 * 60 * 60 } };
        var bytes = ReplayFormat.Write(replay);
        Assert.True(bytes.Length <= 4096, $"{bytes.Length} bytes for {inputs.Count} inputs");
        // Keeps the size check meaningful: a short list would fit whatever the encoding.
        Assert.True(inputs.Count > 500);
    }

    /// <summary>
    /// Each row holds the name that selects a case in Forge, the expected status and a fragment of
    /// the expected reason. The ruleset and format rows spell out version numbers, so raising
    /// either version means editing them.
    /// </summary>
    public static TheoryData<string, ReplayStatus, string> Forgeries => new()
    {
        { "raised score", ReplayStatus.NotVerified, "score" },
        { "raised floors", ReplayStatus.NotVerified, "floors" },
        { "removed tap", ReplayStatus.NotVerified, "differs" },
        { "moved tap", ReplayStatus.NotVerified, "differs" },
        { "changed seed", ReplayStatus.NotVerified, "differs" },
        { "no first touch", ReplayStatus.NotVerified, "does not start with a touch at frame 0" },
        { "longer claim", ReplayStatus.NotVerified, "frames" },
        { "shorter claim", ReplayStatus.NotVerified, "had not ended" },
        { "future ruleset", ReplayStatus.NotVerified, "ruleset 2; this build plays ruleset 1" },
        { "other content", ReplayStatus.NotVerified, "content hash" },
        { "unknown control", ReplayStatus.NotVerified, "differs" },
        { "truncated", ReplayStatus.Unreadable, "truncated" },
        { "flipped bit", ReplayStatus.Unreadable, "checksum" },
        { "future format", ReplayStatus.Unreadable, "format 2 is newer than this build's format 1" },
        { "random bytes", ReplayStatus.Unreadable, "not a replay" },
        { "empty", ReplayStatus.Unreadable, "not a replay" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_damaged_or_forged_replay_is_refused_with_its_reason_never_with_an_exception(string forgery, ReplayStatus status, string reason)
    {
        var genuine = Long;
        // The untouched replay must verify first, so that the refusal below can only come from the
        // forgery.
        Assert.True(ReplayVerifier.Verify(ReplayFormat.Write(genuine)).Verified);
        var bytes = Forge(genuine, forgery);
        var v = ReplayVerifier.Verify(bytes);
        Assert.Equal(status, v.Status);
        Assert.Contains(reason, v.Reason);
        // An unreadable file yields no replay, while one that reads but fails verification still
        // hands back its replay.
        Assert.Equal(status == ReplayStatus.Unreadable, v.Replay is null);
    }

    private static byte[] Forge(Replay r, string forgery)
    {
        // A slam in the middle of the run: it breaks a floor or ends the run, so moving it changes what follows.
        var middle = r.Inputs.Select((input, i) => (input, i)).Where(x => x.input.Kind == ReplayInputKind.Tap && x.input.Frame > 0).ElementAt(r.Inputs.Count / 3).i;
        // Gives a new list on each call, so the cases can edit it without touching the shared
        // recording.
        List<ReplayInput> Inputs() => [.. r.Inputs];
        switch (forgery)
        {
            // This and the other edits made before Write produce a well-formed file, so those
            // expected to be NotVerified must be caught by the verifier and not by the reader.
            case "raised score":
                return ReplayFormat.Write(r with { Result = r.Result with { Score = r.Result.Score + 1 } });
            case "raised floors":
                return ReplayFormat.Write(r with { Result = r.Result with { Floors = r.Result.Floors + 10 } });
            case "removed tap":
            {
                var inputs = Inputs();
                inputs.RemoveAt(middle);
                return ReplayFormat.Write(r with { Inputs = inputs });
            }

            case "moved tap":
            {
                var inputs = Inputs();
                var moved = inputs[middle];
                // Moves the tap 9 frames later but not past the next input, which keeps the frames
                // in order. A tap at 100 goes to 109 if the next is at 140, but only to 105 if the
                // next is at 105.
                var limit = middle + 1 < inputs.Count ? inputs[middle + 1].Frame : moved.Frame + 20;
                inputs[middle] = moved with { Frame = Math.Min(moved.Frame + 9, limit) };
                return ReplayFormat.Write(r with { Inputs = inputs });
            }

            case "changed seed":
                return ReplayFormat.Write(r with { Seed = r.Seed ^ 1 });
            case "no first touch":
                return ReplayFormat.Write(r with { Inputs = Inputs().Skip(1).ToList() });
            case "longer claim":
                return ReplayFormat.Write(r with { Result = r.Result with { Frames = r.Result.Frames + 30 } });
            case "shorter claim":
                return ReplayFormat.Write(r with { Result = r.Result with { Frames = r.Result.Frames - 30 } });
            case "future ruleset":
                return ReplayFormat.Write(r with { RulesetVersion = Ruleset.Version + 1 });
            case "other content":
                return ReplayFormat.Write(r with { RulesetHash = r.RulesetHash + 1 });
            case "unknown control":
            {
                var inputs = Inputs();
                // Keeps the tap's frame but turns it into a press of a control path that is not in
                // the game.
                inputs[middle] = inputs[middle] with { Kind = ReplayInputKind.Control, Control = "/No/Such/Button" };
                return ReplayFormat.Write(r with { Inputs = inputs });
            }

            case "truncated":
                return ReplayFormat.Write(r)[..^7];
            case "flipped bit":
            {
                var b = ReplayFormat.Write(r);
                // Flips a single bit of the middle byte after writing, so the stored checksum no
                // longer matches.
                b[b.Length / 2] ^= 0x10;
                return b;
            }

            case "future format":
                return ReplayFormat.Write(r with { FormatVersion = ReplayFormat.Version + 1 });
            case "random bytes":
            {
                var b = new byte[300];
                // The fixed seed gives the same 300 bytes on every test run.
                new Random(4).NextBytes(b);
                return b;
            }

            default:
                // Serves the "empty" row; a name without a case of its own also lands here.
                return [];
        }
    }

    [Fact]
    public void A_cancelled_verification_stops_early_and_is_not_verified()
    {
        using var cancelled = new CancellationTokenSource();
        // Cancelled before Verify is called, so the verifier has to notice it before stepping
        // through the whole run.
        cancelled.Cancel();
        var v = ReplayVerifier.Verify(ReplayFormat.Write(Long), cancelled.Token);
        Assert.Equal(ReplayStatus.NotVerified, v.Status);
        Assert.StartsWith("cancelled", v.Reason);
        Assert.True(v.FramesStepped < Long.Result.Frames);
    }

    [Fact]
    public void Random_damage_anywhere_in_the_file_never_throws_and_never_verifies_a_changed_claim()
    {
        var bytes = ReplayFormat.Write(Long);
        var rng = new Random(8);
        for (var i = 0; i < 300; i++)
        {
            var damaged = (byte[])bytes.Clone();
            damaged[rng.Next(damaged.Length)] = (byte)rng.Next(256);
            // The cut can be anything from nothing to the full length, and the replaced byte may
            // get its old value back. An undamaged file is therefore possible, which is why a
            // successful read is allowed if it equals the genuine replay.
            var cut = damaged[..rng.Next(damaged.Length + 1)];
            var read = ReplayFormat.TryRead(cut, out var problem);
            // Exactly one of the two must be set: a replay, or a problem saying why there is none.
            Assert.True(read is null == (problem is not null));
            Assert.True(read is null || read.Equals(Long), "a damaged file that reads must read as the original");
        }
    }
}
