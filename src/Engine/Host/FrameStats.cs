namespace Engine;

/// <summary>
/// Frame times and allocations of a run in bounded memory, however long it runs. Frames are kept in at most
/// <see cref="MaxBlocks"/> blocks of equal length (two neighbours merge when they run out), each with its sums and a
/// histogram of frame times, so the figures of the second half of the run (after warm-up) come out at the end
/// to within one block. Frames that load a scene count in the run's length but not in its figures.
/// </summary>
public sealed class FrameStats
{
    public const int MaxBlocks = 64;

    // Frame times from a microsecond to 100 s, 100 bins a decade (each bin is 2.3 % wide).
    const double MinMs = 1e-3;
    const int BinsPerDecade = 100;
    const int Bins = 8 * BinsPerDecade;

    readonly int[][] hist = new int[MaxBlocks][];
    readonly double[] sumMs = new double[MaxBlocks];
    readonly long[] sumBytes = new long[MaxBlocks];
    readonly int[] counted = new int[MaxBlocks];
    int span = 1;
    int frames;

    public FrameStats()
    {
        for (int i = 0; i < MaxBlocks; i++) hist[i] = new int[Bins];
    }

    /// <summary>Frames recorded, loading frames included.</summary>
    public int Frames => frames;

    /// <summary>Adds one frame. A loading frame only moves the run on.</summary>
    public void Add(double ms, long bytes, bool loading = false)
    {
        int block = frames / span;
        if (block == MaxBlocks)
        {
            Merge();
            block = frames / span;
        }
        frames++;
        if (loading) return;
        counted[block]++;
        sumMs[block] += ms;
        sumBytes[block] += bytes;
        hist[block][Bin(ms)]++;
    }

    /// <summary>Pairs of blocks become one block twice as long.</summary>
    void Merge()
    {
        for (int i = 0; i < MaxBlocks / 2; i++)
        {
            int a = 2 * i, b = a + 1;
            counted[i] = counted[a] + counted[b];
            sumMs[i] = sumMs[a] + sumMs[b];
            sumBytes[i] = sumBytes[a] + sumBytes[b];
            var h = hist[i];
            var ha = hist[a];
            var hb = hist[b];
            for (int k = 0; k < Bins; k++) h[k] = ha[k] + hb[k];
        }
        for (int i = MaxBlocks / 2; i < MaxBlocks; i++)
        {
            counted[i] = 0;
            sumMs[i] = 0;
            sumBytes[i] = 0;
            Array.Clear(hist[i]);
        }
        span *= 2;
    }

    static int Bin(double ms)
    {
        if (!(ms > MinMs)) return 0;
        int b = (int)(Math.Log10(ms / MinMs) * BinsPerDecade);
        return Math.Min(b, Bins - 1);
    }

    static double BinValue(int b) => MinMs * Math.Pow(10, (b + 0.5) / BinsPerDecade);

    /// <summary>Mean and 99th percentile frame milliseconds and mean bytes per frame over the second half of the run.</summary>
    public (double meanMs, double p99Ms, double bytes) SecondHalf()
    {
        int first = FirstBlock();
        int blocks = (frames + span - 1) / span;
        long n = 0;
        double ms = 0, bytes = 0;
        for (int i = first; i < blocks; i++)
        {
            n += counted[i];
            ms += sumMs[i];
            bytes += sumBytes[i];
        }
        if (n == 0) return (0, 0, 0);
        long rank = (long)Math.Ceiling(n * 0.99);
        double p99 = 0;
        long seen = 0;
        for (int k = 0; k < Bins && p99 == 0; k++)
            for (int i = first; i < blocks; i++)
            {
                seen += hist[i][k];
                if (seen >= rank) { p99 = BinValue(k); break; }
            }
        return (ms / n, p99, bytes / n);
    }

    /// <summary>The first block that starts in the second half of the run (frame n/2 onwards).</summary>
    int FirstBlock()
    {
        int half = frames / 2;
        return (half + span - 1) / span;
    }
}
