/*
 * Records runs with the built program, then hands the replay files to a second process that
 * verifies, refuses or plays them. ReplayLibrary reads the data folder in between, so the tests
 * can compare what was stored with what the second process reports or draws. The pixel test also
 * needs exact frame numbers, which RunEnds and ReplayStartFrame work out by stepping a game host
 * inside the test process. That works only while the seed and the autoplay value given there match
 * the ones on the command line.
 */
using System.Text.Json;
using Quindle.AutoPlay;
using Quindle.Content;
using Quindle.Engine;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Replays;
using Raylib_cs;

namespace Quindle.Desktop.Tests;

/// <summary>Replays through the real program: recorded into the data folder, verified on the command line, watched in the window.</summary>
public sealed class ReplayProgramTests : IDisposable
{
    /// <summary>
    /// Shared by RunEnds and the windowed recording, which must play the same session for the frame
    /// numbers to fit.
    /// </summary>
    private const ulong Seed = 3;
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder, and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Headless_runs_are_kept_as_the_best_and_the_last_twenty_and_verify_on_the_command_line()
    {
        var data = Path.Combine(dir, "data");
        // The frame count has to be long enough for the weak player to finish at least KeepLast
        // runs, or the count below falls short.
        var r = QuindleProcess.Run(["--headless", "--autoplay", "0.2", "--seed", "3", "--frames", "20000", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.Error);

        var library = new ReplayLibrary(data);
        var runs = library.Runs();
        Assert.Equal(ReplayLibrary.KeepLast, runs.Count);
        var best = library.ReadBest();
        Assert.NotNull(best);
        // The best run may be older than the runs still kept, so the check is only that none of
        // them beats it, not that one equals it.
        Assert.All(runs, p => Assert.True(ReplayLibrary.Read(p, out _)!.Result.Score <= best.Result.Score));

        // Every kept file verifies: one JSON line each, in the order given, exit 0.
        string[] files = [library.BestPath, .. runs];
        var v = QuindleProcess.Run(["--verify", .. files]);
        Assert.True(v.ExitCode == 0, v.Output + v.Error);
        var lines = v.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(files.Length, lines.Length);
        for (var i = 0; i < files.Length; i++)
        {
            using var line = JsonDocument.Parse(lines[i]);
            Assert.Equal(files[i], line.RootElement.GetProperty("file").GetString());
            Assert.Equal("verified", line.RootElement.GetProperty("status").GetString());
            // The raw JSON text is compared, so all the figures inside the two objects must agree,
            // not just the score.
            Assert.Equal(line.RootElement.GetProperty("claimed").GetRawText(), line.RootElement.GetProperty("replayed").GetRawText());
        }

        // A forged score makes the exit 1; an unreadable file makes it 2, whatever else is given.
        var forged = Path.Combine(dir, "forged.qrp");
        // The file is written by the normal writer and stays readable; only its claimed score is 5
        // too high. That is what separates "not verified" from "unreadable".
        File.WriteAllBytes(forged, ReplayFormat.Write(best with { Result = best.Result with { Score = best.Result.Score + 5 } }));
        var junk = Path.Combine(dir, "junk.qrp");
        File.WriteAllBytes(junk, [1, 2, 3]);
        var one = QuindleProcess.Run(["--verify", library.BestPath, forged]);
        Assert.Equal(1, one.ExitCode);
        Assert.Contains("\"status\":\"not verified\"", one.Output);
        Assert.Contains($"score {best.Result.Score} (claimed {best.Result.Score + 5})", one.Output);
        // The forged file alone would give 1, and the junk file after it must still raise the exit
        // code to 2.
        var two = QuindleProcess.Run(["--verify", forged, junk]);
        Assert.Equal(2, two.ExitCode);
        Assert.Contains("\"status\":\"unreadable\"", two.Output);

        // Headless, --replay plays the best run and reports its own figures.
        var report = Path.Combine(dir, "replay.json");
        // The figures in the report come from playing the inputs again, so matching the stored
        // result shows that playback reached the same end.
        var w = QuindleProcess.Run(["--headless", "--replay", library.BestPath, "--report", report]);
        Assert.True(w.ExitCode == 0, w.Error);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(1, doc.RootElement.GetProperty("runsFinished").GetInt32());
        Assert.Equal(best.Result.Score, doc.RootElement.GetProperty("bestScore").GetInt32());
        Assert.Equal(best.Result.Floors, doc.RootElement.GetProperty("floorsBroken").GetInt32());
        Assert.Equal(best.Result.LongestChain, doc.RootElement.GetProperty("longestChain").GetInt32());
        Assert.Equal(best.Result.Fevers, doc.RootElement.GetProperty("feversStarted").GetInt32());
    }

    /// <summary>
    /// A well-formed file from another ruleset exits with 1 and a damaged one with 2. The first
    /// message spells out the numbers, so it has to change when Ruleset.Version does.
    /// </summary>
    [Theory]
    [InlineData("future ruleset", 1, "ruleset 2; this build plays ruleset 1")]
    [InlineData("damaged", 2, "cannot be played")]
    public void A_replay_that_cannot_be_watched_is_refused_with_a_clear_message(string what, int exit, string message)
    {
        var replay = new Replay { RulesetVersion = what == "future ruleset" ? Ruleset.Version + 1 : Ruleset.Version, Inputs = [new ReplayInput(0, ReplayInputKind.Tap)], Result = new RunFigures(1, 1, 1, 0, 0, 60) };
        var bytes = ReplayFormat.Write(replay);
        if (what == "damaged")
        {
            // Flipping all the bits of the last byte guarantees that it changes, whatever its
            // value was.
            bytes[^1] ^= 0xFF;
        }

        var file = Path.Combine(dir, "x.qrp");
        File.WriteAllBytes(file, bytes);
        var r = QuindleProcess.Run(["--headless", "--replay", file]);
        Assert.Equal(exit, r.ExitCode);
        Assert.Contains(message, r.Error);
    }

    [Fact]
    public void The_best_run_recorded_in_the_window_plays_back_in_the_window_pixel_for_pixel()
    {
        // The window records a session of the built-in player whose second run beats its first,
        // and stops a few frames after that run's game over, amid its explosion.
        var ends = RunEnds(frames: 2000);
        // The library's best file is what gets watched later, so the run measured here must be the
        // one that ends up there. If a change to the game makes the second run score no higher,
        // the test stops here instead of comparing the wrong frames.
        Assert.True(ends.Count >= 2 && ends[1].Score > ends[0].Score, "the session's second run is its best");
        var (seed, start, end, _) = ends[1];
        // The recording stops on this frame, and its screenshot is compared with the same moment
        // of the replay.
        var last = end + 10;
        var data = Path.Combine(dir, "recorded");
        var played = Path.Combine(dir, "played.png");
        var rec = QuindleProcess.Run(["--autoplay", "0.1", "--seed", $"{Seed}", "--frames", $"{last}", "--screenshot", played, "--data-dir", data], window: true, timeoutSeconds: 300);
        Assert.True(rec.ExitCode == 0, rec.Error);
        var library = new ReplayLibrary(data);
        var best = library.ReadBest()!;
        // Confirms that the program kept the run that RunEnds predicted before any frame
        // arithmetic relies on it.
        Assert.Equal(seed, best.Seed);

        // The same frame of that run, watched from its file in a fresh window.
        var watched = Path.Combine(dir, "watched.png");
        // Both screenshots must lie equally far from the start of the run. If the run spans frames
        // 700 to 1000, last is 1010 and the distance 310; a replay whose first touch lands in
        // frame 40 is then watched for 350 frames. The separate data folder keeps the recorded
        // session's profile out of the second window.
        var b = QuindleProcess.Run(["--replay", library.BestPath, "--frames", $"{ReplayStartFrame(best) + (last - start)}", "--screenshot", watched, "--data-dir", Path.Combine(dir, "watcher")], window: true, timeoutSeconds: 300);
        Assert.True(b.ExitCode == 0, b.Error);

        var x = Raylib.LoadImage(played);
        var y = Raylib.LoadImage(watched);
        try
        {
            Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
            var differing = 0;
            // Two blank pictures would also match, so the colours are counted to show that
            // something was drawn.
            var colours = new HashSet<(byte, byte, byte)>();
            for (var py = 0; py < x.Height; py++)
            {
                for (var px = 0; px < x.Width; px++)
                {
                    var c1 = Raylib.GetImageColor(x, px, py);
                    var c2 = Raylib.GetImageColor(y, px, py);
                    colours.Add((c1.R, c1.G, c1.B));
                    if (c1.R != c2.R || c1.G != c2.G || c1.B != c2.B)
                    {
                        differing++;
                    }
                }
            }

            Assert.True(colours.Count > 20, "the frame shows the game");
            Assert.True(differing == 0, $"{differing} pixels differ at run frame {last - start}");
        }
        finally
        {
            Raylib.UnloadImage(x);
            Raylib.UnloadImage(y);
        }
    }

    [Fact]
    public void R_on_the_main_screen_watches_the_best_run_kept_in_the_data_folder()
    {
        var data = Path.Combine(dir, "data");
        var rec = QuindleProcess.Run(["--headless", "--autoplay", "0.1", "--seed", "3", "--frames", "600", "--data-dir", data]);
        Assert.True(rec.ExitCode == 0, rec.Error);
        var best = new ReplayLibrary(data).ReadBest()!;

        // The report counts the replay watched, whichever session the window ended in.
        var report = Path.Combine(dir, "r.json");
        // With two dollar signs only the doubled braces are filled in, which leaves $DOTNET,
        // $QUINDLE, $! and $win to the shell. The program runs in the background so that xdotool
        // can find its window, focus it and hold R for 0.3 s. The closing wait makes the script's
        // exit code the program's own.
        var script = $$"""
            "$DOTNET" "$QUINDLE" --window 540x960 --frames 400 --seed 99 --report '{{report}}' --data-dir '{{data}}' &
            app=$!
            win=$(timeout 60 xdotool search --sync --name '^Quindle$' | head -n 1)
            sleep 1
            xdotool windowactivate "$win" 2>/dev/null
            xdotool windowfocus "$win"
            sleep 0.5
            xdotool keydown r
            sleep 0.3
            xdotool keyup r
            wait $app
            """;
        // A loaded machine draws the window slowly, and the window runs in real time.
        var r = QuindleProcess.RunScript(script, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(1, doc.RootElement.GetProperty("replaysWatched").GetInt32());
        // A best run under 300 frames leaves more than 100 of the window's 400 for start-up, the
        // key press and what follows the replay.
        Assert.True(best.Result.Frames < 300, "the best run was watched to its end, and the window went on with the player's profile");
        // The recording used seed 3, so 99 shows that the report describes the player's own
        // session and not the replayed one.
        Assert.Equal(99UL, doc.RootElement.GetProperty("seed").GetUInt64());
    }

    /// <summary>The runs of the window's session (which plays the same in any host): seed, first and last frame, score.</summary>
    private static List<(ulong Seed, int Start, int End, int Score)> RunEnds(int frames)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quindle-test-" + Guid.NewGuid().ToString("N"));
        var host = new GameHost(QuindleScene.Assemble, new HostOptions
        {
            Seed = Seed,
            DataDirectory = folder,
            Services = s =>
            {
                s.Set<IRewardedVideo>(new CardRewardedVideo(available: true));
                s.Set<IGameServices>(new LocalGameServices(folder, signedIn: true));
            },
        });
        var player = new AutoPlayer(host, 0.1f, Seed);
        var stats = host.Scene.Services.Get<RunStats>();
        var game = host.Get<Game>()!;
        var runs = new List<(ulong, int, int, int)>();
        // The figures are read inside the event, while they still belong to the run that ended.
        // The end frame is inclusive: a run that starts at 100 and lasts 60 frames ends at 159.
        stats.RunEnded += () => runs.Add((game.RunSeed, stats.RunStartFrame, stats.RunStartFrame + stats.Run.Frames - 1, stats.Run.Score));
        // Stops after two runs or when the frames are used up, so the list can hold fewer than
        // two; the caller checks the count.
        for (var i = 0; i < frames && runs.Count < 2; i++)
        {
            // The player's input has to be given before the step that consumes it.
            player.BeforeStep();
            host.Step();
        }

        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        return runs;
    }

    /// <summary>The frame in which a replay's first touch reaches a fresh game.</summary>
    private static int ReplayStartFrame(Replay replay)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quindle-test-" + Guid.NewGuid().ToString("N"));
        // The host takes its seed and its video availability from the replay, so the game starts
        // under the conditions of the recorded run.
        var host = ReplayVerifier.CreateHost(replay.Seed, folder, replay.Facts.VideoAvailable);
        using var playback = new ReplayPlayback(host, replay);
        while (!playback.BeforeStep())
        {
            host.Step();
        }

        // The loop ends before the step that would take the touch, so that step is the next one:
        // after 39 frames the touch belongs to frame 40.
        return host.Frames + 1;
    }
}
