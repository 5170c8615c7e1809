using System.Globalization;

namespace Isledig.Desktop.Hosting;

/// <summary>
/// Frame times of a run, without the first frames (shader compiles, first uploads, JIT; the window
/// leaves out its first two seconds, while the island finishes its load), kept as
/// a histogram of fixed size so that a run of any length costs the same memory: buckets grow by
/// 1% from 1 µs up, so a percentile read from it is within 1% of the true frame time.
/// </summary>
public sealed class FrameStats
{
    private const double Smallest = 0.001;
    private const double Growth = 1.01;
    /// <summary>1 µs × 1.01^2100 is over 20 minutes: no frame falls outside.</summary>
    private const int BucketCount = 2100;

    private static readonly double LogGrowth = Math.Log(Growth);

    private readonly int[] _buckets = new int[BucketCount];
    private readonly int _warmUp;
    private int _seen;
    private long _allocatedAtStart;
    private long _allocatedAtLast;
    private double _min = double.MaxValue;
    private double _max;

    public FrameStats(int warmUpFrames = 10) => _warmUp = warmUpFrames;

    /// <summary>Frames recorded (after the warm-up).</summary>
    public int Count { get; private set; }

    public void Add(double milliseconds)
    {
        if (_seen++ < _warmUp) return;
        // Read at each frame, so what is printed after the run (or another recorder's text) is not counted.
        _allocatedAtLast = GC.GetAllocatedBytesForCurrentThread();
        if (Count == 0) _allocatedAtStart = _allocatedAtLast;
        Count++;
        _buckets[Bucket(milliseconds)]++;
        if (milliseconds < _min) _min = milliseconds;
        if (milliseconds > _max) _max = milliseconds;
    }

    private static int Bucket(double milliseconds) =>
        milliseconds <= Smallest ? 0 : Math.Min(BucketCount - 1, (int)(Math.Log(milliseconds / Smallest) / LogGrowth));

    /// <summary>The frame time below which <paramref name="p"/> percent of the frames fall (nearest rank).</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        var rank = Math.Clamp((long)Math.Ceiling(p / 100.0 * Count), 1, Count);
        long seen = 0;
        for (var i = 0; i < BucketCount; i++)
        {
            seen += _buckets[i];
            if (seen < rank) continue;
            // The bucket's geometric middle, kept inside what was really seen.
            var middle = Smallest * Math.Pow(Growth, i + 0.5);
            return Math.Clamp(middle, _min, _max);
        }
        return _max;
    }

    public string Describe(string label = "frame")
    {
        var median = Percentile(50);
        var fps = median > 0 ? 1000.0 / median : 0;
        // Bytes allocated by the frame loop's thread per measured frame; steady play should allocate nothing.
        var perFrame = Count > 1 ? (_allocatedAtLast - _allocatedAtStart) / (double)(Count - 1) : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"{label} median {median:0.00} ms, p99 {Percentile(99):0.00} ms, fps {fps:0.0} ({Count} frames, {perFrame:0} B allocated per frame)");
    }
}
