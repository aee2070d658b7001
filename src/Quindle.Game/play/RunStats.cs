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

    internal void FloorBroken(int chain)
    {
        FloorsBroken++;
        LongestChain = Math.Max(LongestChain, chain);
    }

    internal void RunFinished(int score)
    {
        scores.Add(score);
        BestScore = Math.Max(BestScore, score);
    }

    internal void Died() => Deaths++;

    internal void Forgiven() => ForgivenSlams++;

    internal void FeverStarted() => FeversStarted++;

    internal void Paused() => Pauses++;

    internal void WardrobeOpened() => WardrobeOpens++;
}
