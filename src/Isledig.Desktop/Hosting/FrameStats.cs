using System.Globalization;

namespace Isledig.Desktop.Hosting;

/// <summary>Frame times of a run, without the first frames (shader compiles, first uploads, JIT).</summary>
public sealed class FrameStats
{
    private readonly List<double> _millis = new(4096);
    private readonly int _warmUp;
    private int _seen;
    private long _allocatedAtStart;

    public FrameStats(int warmUpFrames = 10) => _warmUp = warmUpFrames;

    public int Count => _millis.Count;

    public void Add(double milliseconds)
    {
        if (_seen++ < _warmUp) return;
        if (_millis.Count == 0) _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _millis.Add(milliseconds);
    }

    public double Percentile(double p)
    {
        if (_millis.Count == 0) return 0;
        var sorted = _millis.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public string Describe(string label = "frame")
    {
        var median = Percentile(50);
        var fps = median > 0 ? 1000.0 / median : 0;
        // Bytes allocated by the frame loop's thread per measured frame; steady play should allocate nothing.
        var perFrame = _millis.Count > 1 ? (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart) / (double)(_millis.Count - 1) : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"{label} median {median:0.00} ms, p99 {Percentile(99):0.00} ms, fps {fps:0.0} ({_millis.Count} frames, {perFrame:0} B allocated per frame)");
    }
}
