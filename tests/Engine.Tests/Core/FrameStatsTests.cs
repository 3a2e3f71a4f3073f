namespace Engine.Tests.Core;

public sealed class FrameStatsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    [InlineData(64)]
    [InlineData(10_000)]
    [InlineData(3_600_000)]
    public void The_figures_cover_the_second_half_of_the_run_leave_out_loading_frames_and_memory_stays_put(int frames)
    {
        var stats = new FrameStats();
        // Warm-up is slow and allocates; the second half runs at 2 ms (every fiftieth frame 10 ms) and 100 bytes;
        // every 1000th frame loads a scene at 500 ms.
        double sum = 0;
        int counted = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            bool late = i >= frames / 2;
            bool loading = i % 1000 == 999;
            double ms = loading ? 500 : !late ? 40 : i % 50 == 0 ? 10 : 2;
            stats.Add(ms, late ? 100 : 5000, loading);
            if (late && !loading) { sum += ms; counted++; }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(frames, stats.Frames);

        var (mean, p99, bytes) = stats.SecondHalf();
        // Exact while every frame has its own block; within a block's length (and a histogram bin) after that.
        Assert.Equal(100, bytes, 6);
        Assert.InRange(mean, sum / counted * 0.99, sum / counted * 1.01);
        Assert.InRange(p99, 10 * 0.98, 10 * 1.02);
    }
}
