using System.Collections.Concurrent;
using System.Net;
using Quindle.Engine;
using Quindle.Engine.Storage;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Replays;

namespace Quindle.Online;

/// <summary>
/// The game services of the online leaderboard. Signed in means the player has a key and a
/// name registered on this server. Every run is started from a ticket's seed, so its replay
/// can be posted; when the best rises, the best run's replay is sent. Network work runs off
/// the main thread and its results are delivered on it, once per frame. A best run that could
/// not be sent is kept in the data folder and sent at the next start.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    // Frames a score report waits for its run's replay (the recorder hands it over at the end of the game-over frame).
    private const int ReplayWaitFrames = 3;

    private readonly string dataDirectory;
    private readonly TextWriter errors;
    private readonly LeaderboardClient client;
    private readonly ConcurrentQueue<Action> inbox = new();
    private readonly Dictionary<ulong, string> runTickets = [];
    private readonly OnlineState state;
    private OnlineIdentity? identity;
    private GameHost? host;
    private ReplayRecorder? recorder;
    private string? armedTicket;
    private bool ticketRequested;
    private bool sending;
    private (long Score, Action<bool> Completed, int Frames)? waiting;
    private int pendingNetwork;

    public OnlineGameServices(Uri server, string dataDirectory, HttpClient? http = null, TextWriter? errors = null)
    {
        Server = server;
        this.dataDirectory = dataDirectory;
        this.errors = errors ?? Console.Error;
        client = new LeaderboardClient(server, http);
        state = OnlineState.Load(dataDirectory, this.errors);
        if (OnlineIdentity.Exists(dataDirectory))
        {
            identity = OnlineIdentity.LoadOrCreate(dataDirectory, this.errors);
        }
    }

    public Uri Server { get; }

    public RuntimePlatform Platform => RuntimePlatform.Desktop;

    public bool IsSignedIn => identity is not null && Name is not null;

    /// <summary>The name registered on this server, or null.</summary>
    public string? Name => state.Server == Server.ToString() ? state.Name : null;

    public string? PlayerId => identity?.PlayerId;

    /// <summary>The best score this server has accepted from this player.</summary>
    public long PostedBest => state.Server == Server.ToString() ? state.PostedBest : 0;

    /// <summary>Whether a best run is waiting to be sent.</summary>
    public bool HasPending => state.PendingTicket is not null && File.Exists(PendingPath);

    /// <summary>Requests on their way; tests wait for this to reach zero.</summary>
    public int InFlight => Volatile.Read(ref pendingNetwork);

    /// <summary>The ticket the next run will be played with, once the server has given one.</summary>
    public string? ArmedTicket => armedTicket;

    /// <summary>The last outcome of a post, for the scores panel and the log.</summary>
    public string? LastPostOutcome { get; private set; }

    /// <summary>Raised on the main thread when the board may have changed (a run was accepted, a name chosen).</summary>
    public event Action? Changed;

    private string PendingPath => Path.Combine(dataDirectory, OnlineState.PendingFileName);

    /// <summary>Starts listening to the game: each run's start and recorded replay, and every frame for delivered results.</summary>
    public void Attach(GameHost gameHost)
    {
        host = gameHost;
        recorder = new ReplayRecorder(gameHost);
        recorder.RunRecorded += OnRunRecorded;
        gameHost.Scene.Services.Get<RunStats>().RunStarted += OnRunStarted;
        gameHost.Stepped += Pump;
        if (IsSignedIn && HasPending)
        {
            SendPending(null);
        }
    }

    /// <summary>Chooses (or changes) the player's name; makes the key on first use. <paramref name="done"/> gets null on success, else why not.</summary>
    public void ChooseName(string name, Action<string?> done)
    {
        if (PlayerName.Problem(name) is { } problem)
        {
            done(problem);
            return;
        }

        identity ??= OnlineIdentity.LoadOrCreate(dataDirectory, errors);
        var id = identity;
        Run(() => client.RegisterAsync(id, name), reason =>
        {
            if (reason is null)
            {
                if (state.Server != Server.ToString())
                {
                    state.PostedBest = 0;
                }

                state.Server = Server.ToString();
                state.Name = name;
                Save();
                Changed?.Invoke();
                if (HasPending)
                {
                    SendPending(null);
                }
            }

            done(reason);
        }, e => done("the server could not be reached"));
    }

    /// <summary>The top ten and the player's own place; <paramref name="done"/> gets null when the server could not be reached.</summary>
    public void FetchBoard(Action<OnlineBoard?> done) =>
        Run(() => client.BoardAsync(IsSignedIn ? identity!.PlayerId : null), board => done(board), _ => done(null));

    /// <summary>The replay of a board entry; <paramref name="done"/> gets null when it could not be fetched.</summary>
    public void FetchReplay(long runId, Action<byte[]?> done) =>
        Run(() => client.ReplayAsync(runId), bytes => done(bytes), _ => done(null));

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        _ = leaderboardId;
        if (score <= PostedBest)
        {
            // Already on the board from an earlier session.
            inbox.Enqueue(() => completed(true));
            return;
        }

        if (HasPending && state.PendingScore == score)
        {
            SendPending(completed);
            return;
        }

        // The run that set this best hands its replay over at the end of this frame.
        waiting = (score, completed, 0);
    }

    public void ShowAchievements()
    {
    }

    private void OnRunStarted()
    {
        var game = host!.Scene.FindComponent<Game>();
        if (armedTicket is null || game is null)
        {
            return;
        }

        if (game.RunSeed == SignedMessages.RunSeed(armedTicket))
        {
            runTickets[game.RunSeed] = armedTicket;
            armedTicket = null;
            if (runTickets.Count > 64)
            {
                runTickets.Remove(runTickets.Keys.First());
            }
        }
        else
        {
            // Something else chose this run's seed (a replay being watched): keep the ticket for the next run.
            game.SetNextRunSeed(SignedMessages.RunSeed(armedTicket));
        }
    }

    private void OnRunRecorded(Replay replay)
    {
        if (!runTickets.Remove(replay.Seed, out var ticket))
        {
            return; // not played from a ticket of this server
        }

        var score = replay.Result.Score;
        if (score > PostedBest && (!HasPending || score > state.PendingScore))
        {
            // Kept before it is sent, so a best run survives a failed post or a closed game.
            AtomicFile.WriteAllBytes(PendingPath, ReplayFormat.Write(replay));
            state.Server = Server.ToString();
            state.PendingTicket = ticket;
            state.PendingScore = score;
            Save();
        }

        if (waiting is { } w && w.Score == score && HasPending && state.PendingScore == score)
        {
            waiting = null;
            SendPending(w.Completed);
        }
    }

    private void Pump()
    {
        while (inbox.TryDequeue(out var action))
        {
            action();
        }

        if (waiting is { } w)
        {
            if (w.Frames >= ReplayWaitFrames)
            {
                // No replay of a ticketed run came with this best: it cannot be posted.
                waiting = null;
                LastPostOutcome = "not posted: the run was not played from a server ticket";
                w.Completed(false);
            }
            else
            {
                waiting = w with { Frames = w.Frames + 1 };
            }
        }

        if (IsSignedIn && armedTicket is null && !ticketRequested)
        {
            ticketRequested = true;
            var id = identity!;
            Run(() => client.TicketAsync(id), ticket =>
            {
                ticketRequested = false;
                armedTicket = ticket;
                host!.Scene.FindComponent<Game>()?.SetNextRunSeed(SignedMessages.RunSeed(ticket));
            }, e =>
            {
                // Tried again after a pause: the next frames play on without a ticket.
                _ = Task.Delay(TimeSpan.FromSeconds(10)).ContinueWith(_ => inbox.Enqueue(() => ticketRequested = false), TaskScheduler.Default);
            });
        }
    }

    private void SendPending(Action<bool>? completed)
    {
        if (sending || state.PendingTicket is not { } ticket || identity is not { } id)
        {
            if (completed is not null)
            {
                inbox.Enqueue(() => completed(false));
            }

            return;
        }

        byte[] replay;
        try
        {
            replay = File.ReadAllBytes(PendingPath);
        }
        catch (IOException e)
        {
            errors.WriteLine($"The best run waiting for the server could not be read: {e.Message}");
            Drop();
            completed?.Invoke(false);
            return;
        }

        sending = true;
        var score = state.PendingScore;
        Run(() => client.SubmitAsync(id, ticket, replay), outcome =>
        {
            sending = false;
            if (outcome.Accepted || outcome.Reason == "ticket_used")
            {
                // Accepted now, or before an answer was lost: either way it is on the board.
                state.PostedBest = Math.Max(state.PostedBest, score);
                Drop();
                LastPostOutcome = outcome.Rank is { } rank ? $"posted {score}: rank {rank}" : $"posted {score}";
                Changed?.Invoke();
                completed?.Invoke(true);
            }
            else if (outcome.Status is HttpStatusCode.ServiceUnavailable or HttpStatusCode.TooManyRequests || (int)outcome.Status >= 500)
            {
                LastPostOutcome = "not posted yet: the server is busy";
                completed?.Invoke(false); // kept for the next start
            }
            else
            {
                errors.WriteLine($"The server refused the best run ({outcome.Reason}: {outcome.Message}).");
                LastPostOutcome = "refused: " + outcome.Reason;
                Drop();
                completed?.Invoke(false);
            }
        }, e =>
        {
            sending = false;
            LastPostOutcome = "not posted yet: the server could not be reached";
            completed?.Invoke(false); // kept for the next start
        });
    }

    private void Drop()
    {
        state.PendingTicket = null;
        state.PendingScore = 0;
        Save();
        try
        {
            File.Delete(PendingPath);
        }
        catch (IOException)
        {
        }
    }

    private void Save()
    {
        try
        {
            state.Save(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Could not write {Path.Combine(dataDirectory, OnlineState.FileName)}: {e.Message}");
        }
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool and hands its result or failure to the main thread.</summary>
    private void Run<T>(Func<Task<T>> work, Action<T> onResult, Action<Exception> onFailure)
    {
        Interlocked.Increment(ref pendingNetwork);
        Task.Run(async () =>
        {
            try
            {
                var result = await work().ConfigureAwait(false);
                inbox.Enqueue(() => onResult(result));
            }
            catch (Exception e)
            {
                // Whatever went wrong off the main thread is a failed request, told on the main thread.
                inbox.Enqueue(() => onFailure(e));
            }
            finally
            {
                Interlocked.Decrement(ref pendingNetwork);
            }
        });
    }

    public void Dispose()
    {
        if (host is not null)
        {
            host.Stepped -= Pump;
            host.Scene.Services.Get<RunStats>().RunStarted -= OnRunStarted;
        }

        recorder?.Dispose();
        identity?.Dispose();
        client.Dispose();
    }
}
