namespace Quindle.Play;

/// <summary>Counts what happened over a session, for the run report; the game tells it as things happen.</summary>
public sealed class RunStats
{
    private readonly List<int> scores = [];

    public int RunsFinished => scores.Count;

    public int BestScore { get; private set; }

    public double MeanScore => scores.Count == 0 ? 0 : scores.Average();

    public int FloorsBroken { get; private set; }

    public int LongestChain { get; private set; }

    public int Deaths { get; private set; }

    public int ForgivenSlams { get; private set; }

    public int FeversStarted { get; private set; }

    public int Pauses { get; private set; }

    public int WardrobeOpens { get; private set; }

    public IReadOnlyList<int> Scores => scores;

    /// <summary>Whether a run is going on: from its first touch until its game over.</summary>
    public bool InRun { get; private set; }

    /// <summary>The figures of the run going on, or of the last one once it is over.</summary>
    public RunFigures Run { get; private set; }

    /// <summary>Frame count (<c>scene.Time.frameCount</c>) of the frame in which the current or last run started.</summary>
    public int RunStartFrame { get; private set; }

    /// <summary>Raised in the frame a run starts, after its tower is set up.</summary>
    public event Action? RunStarted;

    /// <summary>Raised at a run's game over, with its figures final.</summary>
    public event Action? RunEnded;

    internal void StartRun(int frame)
    {
        // Room for this run's score is made now, in the frame its tower is built, so that its
        // game over adds the score without growing the list.
        if (scores.Count == scores.Capacity)
        {
            scores.Capacity = Math.Max(16, scores.Capacity * 2);
        }

        InRun = true;
        RunStartFrame = frame;
        Run = default;
        RunStarted?.Invoke();
    }

    internal void FloorBroken(int chain)
    {
        FloorsBroken++;
        LongestChain = Math.Max(LongestChain, chain);
        var r = Run;
        Run = r with { Floors = r.Floors + 1, LongestChain = Math.Max(r.LongestChain, chain) };
    }

    internal void RunFinished(int score, int frame)
    {
        scores.Add(score);
        BestScore = Math.Max(BestScore, score);
        if (InRun)
        {
            InRun = false;
            Run = Run with { Score = score, Frames = frame - RunStartFrame + 1 };
            RunEnded?.Invoke();
        }
    }

    internal void Died() => Deaths++;

    internal void Forgiven() => ForgivenSlams++;

    internal void FeverStarted()
    {
        FeversStarted++;
        Run = Run with { Fevers = Run.Fevers + 1 };
    }

    internal void Revived() => Run = Run with { Continues = Run.Continues + 1 };

    internal void Paused() => Pauses++;

    internal void WardrobeOpened() => WardrobeOpens++;
}
