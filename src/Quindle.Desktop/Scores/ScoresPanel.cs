using Quindle.Online;
using Quindle.Replays;

namespace Quindle.Desktop.Scores;

/// <summary>One line of the scores panel: a run that can be watched.</summary>
/// <param name="Section">"best" for the player's own runs, "top" for the online board.</param>
/// <param name="Path">The replay file of an own run.</param>
/// <param name="RunId">The server's run id of a board entry.</param>
public sealed record ScoresRow(string Section, string Label, long Score, string? Path = null, long? RunId = null);

/// <summary>The keys the scores panel answers to.</summary>
public enum PanelKey
{
    Up,
    Down,
    Enter,
    Escape,
    Backspace,
    EditName,
}

/// <summary>
/// The scores panel, opened from the main screen with L or its small control: the player's
/// own best runs and, with a server, the top ten and the player's rank. Any line can be
/// watched; the player's name is chosen here. It knows nothing of the window: the window
/// feeds it keys and typed characters and draws what it holds.
/// </summary>
public sealed class ScoresPanel
{
    public const int OwnRuns = 5;

    private readonly ReplayLibrary? library;
    private readonly OnlineGameServices? online;
    private readonly TextWriter error;
    private List<ScoresRow> own = [];
    private List<ScoresRow> top = [];

    public ScoresPanel(ReplayLibrary? library, OnlineGameServices? online, TextWriter? error = null)
    {
        this.library = library;
        this.online = online;
        this.error = error ?? Console.Error;
    }

    public bool IsOpen { get; private set; }

    /// <summary>The lines in order: own runs, then the board.</summary>
    public IReadOnlyList<ScoresRow> Rows => [.. own, .. top];

    public int Selected { get; private set; }

    /// <summary>The player's rank on the server, when known.</summary>
    public long? Rank { get; private set; }

    /// <summary>What the panel says about the server: its state, or why the board is missing.</summary>
    public string Status { get; private set; } = "";

    public bool HasServer => online is not null;

    public string? Name => online?.Name;

    /// <summary>The name being typed, or null when the name is not being edited.</summary>
    public string? Editing { get; private set; }

    /// <summary>A replay the player asked to watch; the window takes it (and sets this back to null).</summary>
    public Replay? Watch { get; set; }

    public void Open()
    {
        IsOpen = true;
        Selected = 0;
        Editing = null;
        own = OwnBest();
        top = [];
        Rank = null;
        if (online is null)
        {
            Status = "No server: start with --server URL to post and see the board.";
            return;
        }

        Status = "Loading the board...";
        Refresh();
    }

    public void Close()
    {
        IsOpen = false;
        Editing = null;
    }

    /// <summary>Characters typed while the name is being edited (others are ignored).</summary>
    public void Type(char c)
    {
        if (Editing is not null && Editing.Length < PlayerName.MaxLength && c is >= ' ' and <= '~')
        {
            Editing += c;
        }
    }

    public void Key(PanelKey key)
    {
        if (!IsOpen)
        {
            return;
        }

        if (Editing is not null)
        {
            switch (key)
            {
                case PanelKey.Backspace when Editing.Length > 0:
                    Editing = Editing[..^1];
                    break;
                case PanelKey.Escape:
                    Editing = null;
                    break;
                case PanelKey.Enter:
                    SubmitName();
                    break;
            }

            return;
        }

        var count = Rows.Count;
        switch (key)
        {
            case PanelKey.Up when count > 0:
                Selected = (Selected + count - 1) % count;
                break;
            case PanelKey.Down when count > 0:
                Selected = (Selected + 1) % count;
                break;
            case PanelKey.Enter when count > 0:
                WatchRow(Rows[Selected]);
                break;
            case PanelKey.EditName when online is not null:
                Editing = "";
                break;
            case PanelKey.Escape:
                Close();
                break;
        }
    }

    /// <summary>Selects and watches a line (a click on it).</summary>
    public void Choose(int row)
    {
        if (row >= 0 && row < Rows.Count)
        {
            Selected = row;
            WatchRow(Rows[row]);
        }
    }

    private void SubmitName()
    {
        var name = Editing!.Trim();
        if (PlayerName.Problem(name) is { } problem)
        {
            Status = "That name cannot be used: " + problem + ".";
            return;
        }

        Status = "Registering " + name + "...";
        online!.ChooseName(name, reason =>
        {
            if (reason is null)
            {
                Editing = null;
                Status = "Signed in as " + name + ".";
                Refresh();
            }
            else
            {
                Status = reason == "name_taken" ? "Someone else has that name (or one that looks like it)." : "Could not register: " + reason + ".";
            }
        });
    }

    private void Refresh()
    {
        online!.FetchBoard(board =>
        {
            if (board is null)
            {
                Status = "The server could not be reached.";
                return;
            }

            top = board.Top.Select(e => new ScoresRow("top", $"{e.Rank}. {e.Name}", e.Score, RunId: e.RunId)).ToList();
            Rank = board.OwnRank;
            Status = online.Name is null ? "Press N to choose a name and post your best runs."
                : Rank is { } rank ? $"{online.Name}: rank {rank}" : $"{online.Name}: no run on the board yet";
            Selected = Math.Min(Selected, Math.Max(0, Rows.Count - 1));
        });
    }

    private void WatchRow(ScoresRow row)
    {
        if (row.Path is { } path)
        {
            var replay = ReplayLibrary.Read(path, out var problem);
            Accept(replay, problem);
        }
        else if (row.RunId is { } id && online is not null)
        {
            Status = "Fetching the replay...";
            online.FetchReplay(id, bytes =>
            {
                if (bytes is null)
                {
                    Status = "The replay could not be fetched.";
                    return;
                }

                Accept(ReplayFormat.TryRead(bytes, out var problem), problem);
            });
        }
    }

    private void Accept(Replay? replay, string? problem)
    {
        if (replay is null)
        {
            Status = "That replay cannot be played: " + problem + ".";
            return;
        }

        if (replay.RulesetVersion != Ruleset.Version)
        {
            Status = $"That run was played under ruleset {replay.RulesetVersion}; this build plays {Ruleset.Version}.";
            return;
        }

        Watch = replay;
        Close();
    }

    private List<ScoresRow> OwnBest()
    {
        if (library is null)
        {
            return [];
        }

        var paths = library.Runs().Append(library.BestPath).Where(File.Exists);
        var rows = new List<(ScoresRow Row, ulong Seed)>();
        foreach (var path in paths)
        {
            if (ReplayLibrary.Read(path, out var problem) is not { } r)
            {
                error.WriteLine($"A kept run is skipped in the scores panel: {problem}.");
                continue;
            }

            var when = Path.GetFileName(path) == ReplayLibrary.BestName ? "best" : File.GetLastWriteTimeUtc(path).ToLocalTime().ToString("MMM d HH:mm", System.Globalization.CultureInfo.InvariantCulture);
            rows.Add((new ScoresRow("best", when, r.Result.Score, Path: path), r.Seed));
        }

        // The best is also one of the recent runs when it is recent: show it once.
        return rows.GroupBy(x => (x.Seed, x.Row.Score)).Select(g => g.OrderBy(x => x.Row.Label == "best" ? 1 : 0).First().Row)
            .OrderByDescending(r => r.Score).Take(OwnRuns).ToList();
    }
}
