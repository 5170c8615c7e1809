using System.Globalization;

namespace Isledig.Desktop.Hosting;

/// <summary>
/// The process's resident memory over a headless run with <c>--stats</c>: read by a thread of its own
/// (so the frame loop allocates nothing for it) a few times a second, it keeps the reading once the
/// first game minute is over, the highest, and the last, so a long run shows whether memory stays flat.
/// </summary>
public sealed class MemoryWatch : IDisposable
{
    /// <summary>Frames in the first game minute at the fixed step, after which memory should hold still.</summary>
    public const int SettledFrame = 3600;

    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private int _frame;
    private long _settled;
    private long _peak;
    private long _last;

    public MemoryWatch()
    {
        _thread = new Thread(Watch) { IsBackground = true, Name = "memory watch" };
        _thread.Start();
    }

    /// <summary>Called by the frame loop with the frames run so far.</summary>
    public void Frame(int frame) => Volatile.Write(ref _frame, frame);

    private void Watch()
    {
        do Sample();
        while (!_stop.Wait(100));
        Sample();
    }

    private void Sample()
    {
        var rss = Environment.WorkingSet;
        _last = rss;
        if (Volatile.Read(ref _frame) < SettledFrame) return;
        if (_settled == 0) _settled = rss;
        _peak = Math.Max(_peak, rss);
    }

    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        _stop.Dispose();
    }

    /// <summary>One line for the end of the run (call after <see cref="Dispose"/>).</summary>
    public string Describe()
    {
        static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
        if (_settled == 0) return $"memory: {Mb(_last)} MB resident at the end (the run was shorter than a game minute)";
        var growth = (_last - _settled) * 100.0 / _settled;
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: {Mb(_settled)} MB resident after the first game minute, {Mb(_last)} MB at the end ({growth:+0.0;-0.0}%), peak {Mb(_peak)} MB; managed heap {Mb(GC.GetGCMemoryInfo().HeapSizeBytes)} MB, {Mb(GC.GetTotalMemory(false))} MB live");
    }
}
