/*
 * Counts the bytes the current thread allocates while frames run in three stages: charging, just
 * after fever starts, and with the colour wave playing. Each stage runs some frames uncounted
 * before it measures.
 */
namespace Quindle.GameTests.Fever;

/// <summary>Fever runs every frame (the wave recolours the whole tower): it must not allocate.</summary>
public sealed class FeverAllocationTests
{
    [Fact]
    public void Charging_entering_and_active_fever_frames_allocate_nothing()
    {
        using var f = new GameFixture();
        var game = FeverRig.Started(f);
        game.currentFeverPoints = 0.6f;
        f.Host.RunFrames(60);
        Assert.Equal(0L, Allocated(() => f.Host.RunFrames(60)));

        game.currentFeverPoints = 1f;
        game.StartFeverMode();
        f.Host.RunFrames(10);
        Assert.Equal(0L, Allocated(() => f.Host.RunFrames(30)));

        game.StartFeverAfterBounce();
        game.OnFloorBroken();
        f.Host.RunFrames(40);
        Assert.True(game.feverFloorTween!.IsPlaying());
        Assert.Equal(0L, Allocated(() => f.Host.RunFrames(120)));
    }

    /// <summary>
    /// The counter is per thread, so what other threads allocate does not show up here.
    /// </summary>
    private static long Allocated(Action run)
    {
        var before = AllocationCounter.Start();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
