/*
 * Operates ScoresPanel through Open, Key and Type, as a player would, and reads its Rows, Status,
 * Editing and Watch. Keep supplies real replays by letting the built-in player play in a host and
 * saving each recorded run to a library folder. The panel then gets a new ReplayLibrary over that
 * folder, so it works from the files. Panels are built with either a library or an online service,
 * and the other one is null.
 */
using Quindle.AutoPlay;
using Quindle.Desktop.Scores;
using Quindle.Online;
using Quindle.Play;
using Quindle.Replays;

namespace Quindle.Desktop.Tests;

public sealed class ScoresPanelTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quindle-scores-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Plays <paramref name="runs"/> runs with the built-in player and keeps them as the game does.</summary>
    private List<Replay> Keep(int runs)
    {
        var library = new ReplayLibrary(folder);
        // The host's data goes into a subfolder, apart from the replay files, and Dispose removes
        // both together.
        var host = ReplayVerifier.CreateHost(5, Path.Combine(folder, "game"));
        var player = new AutoPlayer(host, 0.15f, 5);
        using var recorder = new ReplayRecorder(host);
        var kept = new List<Replay>();
        recorder.RunRecorded += r =>
        {
            kept.Add(r);
            library.Save(r);
            Thread.Sleep(2); // distinct file times
        };
        // The step cap ends the loop if runs stop coming, in which case fewer than asked are
        // returned. The player acts before each host step, so its input counts for that step.
        for (var i = 0; i < 2_000_000 && kept.Count < runs; i++)
        {
            player.BeforeStep();
            host.Step();
        }

        return kept;
    }

    [Fact]
    public void Own_best_runs_come_best_first_once_each_and_any_can_be_watched()
    {
        var runs = Keep(8);
        var panel = new ScoresPanel(new ReplayLibrary(folder), online: null, error: TextWriter.Null);

        panel.Open();

        // Eight runs are kept, but the panel lists at most OwnRuns of them, highest score first.
        var expected = runs.Select(r => (long)r.Result.Score).OrderDescending().Take(ScoresPanel.OwnRuns).ToList();
        Assert.Equal(expected, panel.Rows.Select(r => r.Score));
        Assert.All(panel.Rows, r => Assert.Equal("best", r.Section));
        Assert.Contains("--server", panel.Status);
        Assert.False(panel.HasServer);

        // Up from the first line wraps to the last; Enter watches that run and closes the panel.
        panel.Key(PanelKey.Up);
        Assert.Equal(panel.Rows.Count - 1, panel.Selected);
        var chosen = panel.Rows[panel.Selected];
        panel.Key(PanelKey.Enter);
        Assert.False(panel.IsOpen);
        Assert.NotNull(panel.Watch);
        Assert.Equal(chosen.Score, panel.Watch!.Result.Score);
        // Seed and result are compared as well, because two runs may share a score.
        Assert.Contains(runs, r => r.Seed == panel.Watch.Seed && r.Result == panel.Watch.Result);

        // Names are only chosen with a server.
        panel.Open();
        panel.Key(PanelKey.EditName);
        Assert.Null(panel.Editing);
    }

    [Fact]
    public void A_kept_run_of_another_ruleset_or_a_damaged_file_is_not_watched()
    {
        var run = Keep(1).Single();
        var library = new ReplayLibrary(folder);
        // This file is well formed but carries the next ruleset number. The extra 1000 points put
        // it in the first row, which is selected on opening, so Enter picks it.
        File.WriteAllBytes(Path.Combine(library.Folder, "run-20990101T000000000Z-00000000000000ff.qrp"),
            ReplayFormat.Write(run with { RulesetVersion = Ruleset.Version + 1, Result = run.Result with { Score = run.Result.Score + 1000 } }));
        File.WriteAllBytes(Path.Combine(library.Folder, "run-20990101T000000001Z-00000000000000fe.qrp"), [1, 2, 3]);
        var errors = new StringWriter();
        var panel = new ScoresPanel(library, online: null, error: errors);

        panel.Open();

        Assert.Contains("skipped", errors.ToString()); // the damaged file
        // A run of another ruleset is still listed; only watching it is refused, and the panel
        // stays open with the reason in its status.
        Assert.Equal(run.Result.Score + 1000, panel.Rows[0].Score);
        panel.Key(PanelKey.Enter);
        Assert.True(panel.IsOpen);
        Assert.Null(panel.Watch);
        Assert.Contains("ruleset", panel.Status);
    }

    [Fact]
    public void Typing_a_name_takes_printable_ascii_up_to_the_limit_and_refuses_a_bad_one_without_sending_it()
    {
        using var online = new OnlineGameServices(new Uri("http://127.0.0.1:9/"), folder, errors: TextWriter.Null);
        var panel = new ScoresPanel(null, online, TextWriter.Null);
        panel.Open();

        panel.Key(PanelKey.EditName);
        // Of these characters, bad.name gives 8, the next two are dropped, and the following 8
        // fill the limit of 16, so the rest is ignored.
        foreach (var c in "bad.name\u0007\u00e9 with far too many letters")
        {
            panel.Type(c);
        }

        Assert.Equal("bad.name with fa", panel.Editing); // control and non-ASCII characters dropped, 16 at most
        panel.Key(PanelKey.Enter);
        Assert.Contains("cannot be used", panel.Status);
        Assert.False(OnlineIdentity.Exists(folder)); // no key made for a name that was never sent

        // The refused name is still being edited, so Backspace shortens it to 15 characters.
        panel.Key(PanelKey.Backspace);
        Assert.Equal("bad.name with f", panel.Editing);
        // Escape works in two stages: the first press drops the edit, the second closes the panel.
        panel.Key(PanelKey.Escape);
        Assert.Null(panel.Editing);
        Assert.True(panel.IsOpen);
        panel.Key(PanelKey.Escape);
        Assert.False(panel.IsOpen);
    }
}
