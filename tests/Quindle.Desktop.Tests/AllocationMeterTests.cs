/*
 * Feeds the meter running totals of allocated bytes and checks the mean growth per frame,
 * including the bounded window and the case with no frame yet.
 */
using Quindle.Desktop.Running;

namespace Quindle.Desktop.Tests;

public class AllocationMeterTests
{
    [Fact]
    public void Averages_the_growth_between_samples()
    {
        var meter = new AllocationMeter();
        // The first sample only sets the baseline, so three samples make two frames: (100 + 300) /
        // 2 = 200.
        meter.Sample(1000);
        meter.Sample(1100);
        meter.Sample(1400);

        Assert.Equal(2, meter.Frames);
        Assert.Equal(200.0, meter.AveragePerFrame);
    }

    [Fact]
    public void Only_the_last_600_frames_count()
    {
        var meter = new AllocationMeter();
        long total = 0;
        meter.Sample(total);

        // A costly start-up, then a steady state of 8 bytes a frame.
        for (var i = 0; i < 100; i++)
        {
            meter.Sample(total += 1_000_000);
        }

        // A full window of small growths pushes out the 100 costly ones; a single one left would
        // lift the mean far above 8.
        for (var i = 0; i < AllocationMeter.Window; i++)
        {
            meter.Sample(total += 8);
        }

        Assert.Equal(AllocationMeter.Window, meter.Frames);
        Assert.Equal(8.0, meter.AveragePerFrame);
    }

    [Fact]
    public void No_frames_average_to_zero()
    {
        var meter = new AllocationMeter();
        meter.Sample(5000);

        Assert.Equal(0.0, meter.AveragePerFrame);
    }
}
