/*
 * Runs the real program as a child process, headless or in a window on a virtual screen, and
 * judges it by exit code, error output and the files it leaves. StartHeadless returns a process
 * that is still running, to be signalled or killed, while QuindleProcess.Run and InTheWindow wait
 * for the end. Tests that need a finished run wait for savegame.json to appear before they
 * interfere. The count from SavedRuns is then compared with the program's own report or with the
 * count before.
 */
using System.Diagnostics;
using System.Text.Json;
using Quindle.Engine.Storage;

namespace Quindle.Desktop.Tests;

/// <summary>
/// However the program is stopped (signals, kills, a second copy, unwritable output files),
/// the profile on disk is whole and holds every finished run.
/// </summary>
public sealed class StoppingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-stop-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Not created here: the program makes it, and one test takes its absence as proof that the
    /// game never started.
    /// </summary>
    private string Data => Path.Combine(dir, "data");

    /// <summary>The saved run count, read as the game reads it; the file must be whole.</summary>
    private int SavedRuns()
    {
        // No folder means nothing was saved yet, and Directory.GetFiles below would throw on a
        // missing one.
        if (!Directory.Exists(Data))
        {
            return 0;
        }

        // A save without the key reads as 0, so callers also assert that some run was counted.
        var runs = new SaveFileStore(Data).Open("savegame.json").Load("gamesplayed", 0);

        // A file that was not whole would have been moved aside.
        Assert.DoesNotContain(Directory.GetFiles(Data), f => f.Contains(".corrupt-"));
        return runs;
    }

    private static int ReportedRuns(string report)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.GetProperty("runsFinished").GetInt32();
    }

    // The program's own exit code and error output, apart from the virtual screen's (xvfb-run
    // now and then reports a failure of its own cleanup after a client that leaves quickly).
    private QuindleProcess.Result InTheWindow(params string[] args)
    {
        var errors = Path.Combine(dir, "window-errors.txt");
        // Single quotes keep spaces and shell characters literal; an argument must not contain a
        // single quote itself.
        var quoted = string.Join(' ', args.Select(a => "'" + a + "'"));
        // The program's errors go to a file and its exit code is echoed, so neither is mixed with
        // what xvfb-run reports.
        var r = QuindleProcess.RunScript($"\"$DOTNET\" \"$QUINDLE\" {quoted} 2>'{errors}'; echo \"exit=$?\"");
        // Single throws unless exactly one line starts with the marker; "exit=1" then parses to 1.
        var exit = r.Output.Split('\n').Single(l => l.StartsWith("exit=", StringComparison.Ordinal));
        return new QuindleProcess.Result(int.Parse(exit["exit=".Length..], System.Globalization.CultureInfo.InvariantCulture), r.Output, File.ReadAllText(errors));
    }

    /// <summary>
    /// The caller owns the returned process and must stop and dispose it.
    /// </summary>
    private static Process StartHeadless(params string[] args)
    {
        var psi = new ProcessStartInfo(QuindleProcess.Dotnet) { ArgumentList = { QuindleProcess.ProgramPath, "--headless" }, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        QuindleProcess.KeepCacheApart(psi);
        return Process.Start(psi)!;
    }

    /// <summary>Whether this process ignores a signal (Linux: the SigIgn mask of /proc/self/status).</summary>
    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // The mask is hexadecimal, with signal n at bit n - 1: TERM, 15, is tested with 0x4000. A
        // missing line counts as not ignored.
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    private static void WaitUntil(Func<bool> condition, string what)
    {
        // Polls for about 30 seconds. The condition is evaluated once more in the assertion, so
        // one that comes true during the last sleep still passes.
        for (var i = 0; i < 600 && !condition(); i++)
        {
            Thread.Sleep(50);
        }

        Assert.True(condition(), what);
    }

    [SkippableTheory]
    [InlineData("INT", 2)]
    [InlineData("TERM", 15)]
    [InlineData("HUP", 1)]
    public void A_signal_to_a_headless_run_takes_the_quit_path_and_every_finished_run_is_saved(string signal, int number)
    {
        // A signal ignored here (nohup, a backgrounded shell) is handed down ignored, and the
        // program rightly keeps it so: there is nothing to test then.
        Skip.If(IgnoredHere(number), $"SIG{signal} is ignored by this process, so its children inherit that.");

        var report = Path.Combine(dir, "r.json");
        // The frame count is far beyond what can be played during the test, so the signal is what
        // ends the program.
        using var p = StartHeadless("--autoplay", "1", "--seed", "4", "--frames", "100000000", "--data-dir", Data, "--report", report);
        // The signal is sent only once a save exists; otherwise the count could rightly be zero.
        WaitUntil(() => File.Exists(Path.Combine(Data, "savegame.json")), "no run finished");

        using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString()]))
        {
            kill.WaitForExit();
        }

        Assert.True(p.WaitForExit(30_000), "the program did not stop");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {p.StandardError.ReadToEnd()}");
        var runs = ReportedRuns(report);
        Assert.True(runs > 0);
        // The report holds what the program counted and the save what reached the disk; a run lost
        // while quitting would make them differ.
        Assert.Equal(runs, SavedRuns());
    }

    [Fact]
    public void SIGTERM_to_the_window_saves_every_finished_run_before_it_closes()
    {
        var report = Path.Combine(dir, "r.json");
        var save = Path.Combine(Data, "savegame.json");
        // Starts the window in the background, polls up to 600 times at 0.05 s for the save, and
        // lets it play one more second. It then sends TERM, and wait hands back the program's own
        // exit code.
        var r = QuindleProcess.RunScript(
            $"\"$DOTNET\" \"$QUINDLE\" --autoplay 1 --seed 4 --data-dir '{Data}' --report '{report}' & pid=$!; "
            + $"i=0; while [ ! -f '{save}' ] && [ $i -lt 600 ]; do sleep 0.05; i=$((i+1)); done; sleep 1; "
            + "kill -TERM $pid; wait $pid; echo \"exit=$?\"");

        Assert.True(r.Output.Contains("exit=0"), $"{r.Output}\n{r.Error}");
        var runs = ReportedRuns(report);
        Assert.True(runs > 0, "no run finished in the window");
        Assert.Equal(runs, SavedRuns());
    }

    [Fact]
    public void A_copy_killed_at_any_moment_leaves_a_whole_save_file_with_the_old_or_the_new_runs()
    {
        // The fixed seed repeats the same delays, from 100 to 999 ms, on each test run.
        var random = new Random(8);
        var seen = 0;
        var leaderboard = Path.Combine(Data, "leaderboard.json");
        for (var round = 0; round < 12; round++)
        {
            using var p = StartHeadless("--autoplay", "1", "--seed", round.ToString(), "--frames", "100000000", "--data-dir", Data);
            if (round == 0)
            {
                // At least one kill comes after a finished run, however slow the machine.
                WaitUntil(() => File.Exists(Path.Combine(Data, "savegame.json")), "no run finished");
            }

            Thread.Sleep(random.Next(100, 1000));
            // Kill sends SIGKILL on Linux, which a process cannot catch, so no quit path runs and
            // the files stay as they were at that moment.
            p.Kill();
            p.WaitForExit();

            // Each start reads the file the last kill left; the count never goes back.
            var runs = SavedRuns();
            Assert.True(runs >= seen, $"round {round}: {runs} runs saved after {seen}");
            // All rounds share one data folder, so each count becomes the least the next round may
            // show.
            seen = runs;
            if (File.Exists(leaderboard))
            {
                // SavedRuns opens only savegame.json, so the leaderboard is checked here;
                // JsonDocument.Parse throws if it was cut off.
                Assert.Equal(ReadStatus.Read, StrictReader.TryReadBytes(leaderboard, 1 << 20, text: true, out var bytes, out _));
                using var doc = JsonDocument.Parse(bytes);
            }

            Assert.DoesNotContain(Directory.GetFiles(Data), f => f.Contains(".corrupt-"));
        }

        Assert.True(seen > 0, "no kill came after a finished run");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // its window is opened hidden while the folder is taken, and closed unseen
    public void A_second_copy_on_the_same_folder_exits_1_in_one_line_and_a_killed_copy_never_blocks(bool window)
    {
        using var first = StartHeadless("--autoplay", "1", "--frames", "100000000", "--data-dir", Data);
        // The save shows that the first copy is already running on the folder before the second
        // one starts.
        WaitUntil(() => File.Exists(Path.Combine(Data, "savegame.json")), "the first copy never saved");

        var second = window ? InTheWindow("--frames", "5", "--mute", "--data-dir", Data) : QuindleProcess.Run(["--headless", "--frames", "5", "--data-dir", Data]);

        Assert.Equal(1, second.ExitCode);
        var line = Assert.Single(second.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("another copy", line);
        Assert.Contains(Data, line);

        // A killed copy cannot release anything itself, so the third start succeeds only if its
        // hold on the folder ended with the process.
        first.Kill();
        first.WaitForExit();
        var third = QuindleProcess.Run(["--headless", "--frames", "5", "--data-dir", Data]);
        Assert.True(third.ExitCode == 0, third.Error);
    }

    [Fact]
    public void A_start_removes_what_interrupted_writes_left_in_the_folder_and_its_replays_and_nothing_else()
    {
        var replays = Path.Combine(Data, "replays");
        Directory.CreateDirectory(replays);
        // These names are a file name, 16 hex digits and .tmp. The kept ones only end in .tmp, so
        // a cleanup that went by the extension alone would fail.
        string[] leftovers = [Path.Combine(Data, "savegame.json.0123456789abcdef.tmp"), Path.Combine(replays, "best.qrp.fedcba9876543210.tmp")];
        string[] kept = [Path.Combine(Data, "notes.tmp"), Path.Combine(replays, "mine.tmp")];
        foreach (var path in leftovers.Concat(kept))
        {
            File.WriteAllText(path, "half");
        }

        var run = QuindleProcess.Run(["--headless", "--frames", "5", "--data-dir", Data]);

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.All(leftovers, path => Assert.False(File.Exists(path), path));
        Assert.All(kept, path => Assert.True(File.Exists(path), path));
    }

    /// <summary>
    /// The data is static and exists before any test folder does, so {dir} stands for the folder
    /// and is filled in by the test. The cases are a folder, a path beneath a regular file, a place
    /// under /proc, and an empty path.
    /// </summary>
    public static TheoryData<string, string> UnwritableOutputs => new()
    {
        { "--report", "{dir}" },
        { "--report", "{dir}/a-file/r.json" },
        { "--record-audio", "/proc/quindle/a.wav" },
        { "--screenshot", "{dir}" },
        { "--report", "" },
    };

    [Theory]
    [MemberData(nameof(UnwritableOutputs))]
    public void An_output_file_that_cannot_be_written_is_refused_at_start_with_exit_2(string option, string path)
    {
        // Makes a-file a regular file, so that a path below it cannot be created.
        File.WriteAllText(Path.Combine(dir, "a-file"), "");
        path = path.Replace("{dir}", dir);
        var r = QuindleProcess.Run(["--headless", "--frames", "5", "--data-dir", Data, option, path]);

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(option, line);
        Assert.False(Directory.Exists(Data), "the game ran before the check");
    }

    [Theory]
    [InlineData("--report")]
    [InlineData("--record-audio")]
    public void A_full_disk_at_the_end_is_one_line_and_exit_1_after_the_profile_is_saved(string option)
    {
        // On Linux /dev/full opens normally but each write fails as if the disk were full, so the
        // option passes the check at start and fails only when the output is written.
        var r = QuindleProcess.Run(["--headless", "--autoplay", "1", "--seed", "2", "--frames", "3000", "--data-dir", Data, option, "/dev/full"]);

        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("/dev/full", line);
        // This is how a .NET stack trace line begins, so an unhandled exception would be caught
        // here.
        Assert.DoesNotContain("   at ", r.Error);
        Assert.True(SavedRuns() > 0);
    }

    [Fact]
    public void Without_a_usable_home_folder_the_program_says_so_and_writes_nothing_here()
    {
        // An empty working directory of its own, so a path resolved against the relative HOME
        // would show up as an entry in it.
        var here = Directory.CreateDirectory(Path.Combine(dir, "here")).FullName;
        var psi = new ProcessStartInfo(QuindleProcess.Dotnet) { ArgumentList = { QuindleProcess.ProgramPath, "--headless", "--frames", "5" }, WorkingDirectory = here, RedirectStandardError = true };
        psi.Environment["HOME"] = "relative-home";
        QuindleProcess.KeepCacheApart(psi);
        // Removed so that it cannot supply a data folder in place of HOME.
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, because a child blocked on a full pipe would never exit.
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();

        Assert.Equal(1, p.ExitCode);
        Assert.Contains("--data-dir", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Empty(Directory.GetFileSystemEntries(here));
    }
}
