using Stompolis.Desktop.Rendering;

namespace Stompolis.Desktop.Tests;

public class FrameMeterTests
{
    [Fact]
    public void The_overlay_figures_are_those_of_the_last_second_with_the_slow_frames_in_the_99th_percentile()
    {
        var meter = new FrameMeter();
        double t = 0;
        // A second of slow frames first: they are older than a second by the end and count no more.
        for (int i = 0; i < 20; i++) meter.Add(t += 0.05, 50, 9, 9, 9, 9);
        // Then a second of 100 frames of 10 ms, of which 2 took 30 ms.
        for (int i = 0; i < 100; i++)
        {
            double ms = i is 40 or 70 ? 30 : 10;
            meter.Add(t += 0.01, ms, 1, 0.5, 2, ms - 3.5);
        }
        meter.Update(t);
        Assert.Equal(100, meter.Frames);
        Assert.Equal(10, meter.MedianMs);
        Assert.Equal(30, meter.P99Ms);
        Assert.Equal(new[] { 1, 0.5, 2, 6.5 }, meter.PartMedianMs);

        // Nothing for more than a second: nothing to show.
        meter.Update(t + 2);
        Assert.Equal((0, 0.0, 0.0), (meter.Frames, meter.MedianMs, meter.P99Ms));
    }
}
