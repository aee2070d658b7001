using System.Diagnostics;
using System.Threading.Channels;

namespace Quindle.Server.Verification;

/// <summary>How a queued verification ended.</summary>
public enum VerificationEnd
{
    Done,
    TimedOut,
    QueueFull,
    ShuttingDown,
}

/// <summary>
/// A fixed number of workers that play replays back, fed by a bounded queue. A job that
/// finds the queue full is refused at once (the caller answers 503); the queue never grows
/// past its capacity. Each verification has its own time limit.
/// </summary>
public sealed class VerificationPool : IAsyncDisposable
{
    private readonly Channel<Job> queue;
    private readonly IReplayVerifier verifier;
    private readonly TimeSpan timeLimit;
    private readonly Task[] workers;
    private readonly CancellationTokenSource stopping = new();
    private long completed;
    private long totalTicks;
    private int busy;

    public VerificationPool(IReplayVerifier verifier, int workers, int capacity, TimeSpan timeLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.verifier = verifier;
        this.timeLimit = timeLimit;
        Capacity = capacity;
        queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(capacity)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = false,
            SingleWriter = false,
        });
        this.workers = new Task[workers];
        for (var i = 0; i < workers; i++)
        {
            this.workers[i] = Task.Run(Work);
        }
    }

    public int Workers => workers.Length;

    public int Capacity { get; }

    /// <summary>Jobs waiting for a worker.</summary>
    public int Queued => queue.Reader.Count;

    /// <summary>Jobs being played back now.</summary>
    public int Busy => Volatile.Read(ref busy);

    /// <summary>Verifications finished since the start.</summary>
    public long Completed => Interlocked.Read(ref completed);

    /// <summary>Mean wall time of one verification so far.</summary>
    public TimeSpan MeanVerification
    {
        get
        {
            var n = Completed;
            return n == 0 ? TimeSpan.Zero : TimeSpan.FromTicks(Interlocked.Read(ref totalTicks) / n);
        }
    }

    /// <summary>How long a refused caller should wait before trying again, in whole seconds (at least 1).</summary>
    public int RetryAfterSeconds()
    {
        var perJob = MeanVerification.TotalSeconds;
        var seconds = (Queued + Busy) * perJob / Workers;
        return (int)Math.Clamp(Math.Ceiling(seconds), 1, 60);
    }

    /// <summary>Queues a replay; the task ends when a worker has played it, or at once when the queue is full.</summary>
    public Task<(VerificationEnd End, VerificationResult? Result)> VerifyAsync(ReadOnlyMemory<byte> replay)
    {
        if (stopping.IsCancellationRequested)
        {
            return Task.FromResult<(VerificationEnd, VerificationResult?)>((VerificationEnd.ShuttingDown, null));
        }

        var job = new Job(replay);
        if (!queue.Writer.TryWrite(job))
        {
            return Task.FromResult<(VerificationEnd, VerificationResult?)>((VerificationEnd.QueueFull, null));
        }

        return job.Done.Task;
    }

    private async Task Work()
    {
        var reader = queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync(stopping.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var job))
                {
                    Run(job);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        while (reader.TryRead(out var left))
        {
            left.Done.TrySetResult((VerificationEnd.ShuttingDown, null));
        }
    }

    private void Run(Job job)
    {
        Interlocked.Increment(ref busy);
        var watch = Stopwatch.StartNew();
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
            limit.CancelAfter(timeLimit);
            VerificationResult result;
            try
            {
                result = verifier.Verify(job.Replay, limit.Token);
            }
            catch (OperationCanceledException)
            {
                result = new VerificationResult(false, "cancelled", null, null);
            }

            // The timer that cancels the token runs on the thread pool and can come late on a
            // busy machine, so the stopwatch has the last word: a playback that took longer
            // than the limit is refused whether or not the token was seen in time.
            if (stopping.IsCancellationRequested && !result.Verified)
            {
                job.Done.TrySetResult((VerificationEnd.ShuttingDown, null));
            }
            else if ((limit.IsCancellationRequested && !result.Verified) || watch.Elapsed > timeLimit)
            {
                job.Done.TrySetResult((VerificationEnd.TimedOut, null));
            }
            else
            {
                job.Done.TrySetResult((VerificationEnd.Done, result));
            }
        }
        catch (Exception e)
        {
            // A replay that makes the player throw is a replay that does not verify.
            job.Done.TrySetResult((VerificationEnd.Done, new VerificationResult(false, "playback failed: " + e.GetType().Name, null, null)));
        }
        finally
        {
            Interlocked.Add(ref totalTicks, watch.Elapsed.Ticks);
            Interlocked.Increment(ref completed);
            Interlocked.Decrement(ref busy);
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await stopping.CancelAsync().ConfigureAwait(false);
        await Task.WhenAll(workers).ConfigureAwait(false);
        stopping.Dispose();
    }

    private sealed class Job(ReadOnlyMemory<byte> replay)
    {
        public ReadOnlyMemory<byte> Replay { get; } = replay;

        public TaskCompletionSource<(VerificationEnd, VerificationResult?)> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
