using System.Globalization;
using System.Runtime;

namespace Isledig.Desktop.Hosting;

/// <summary>
/// The process's resident memory over a headless run with <c>--stats</c>: a reading once the first
/// game minute is over, then the highest and the last, read by a thread of its own a few times a
/// second (so the frame loop allocates nothing for it), so a long run shows whether memory stays flat.
/// </summary>
public sealed class MemoryWatch : IDisposable
{
    /// <summary>Frames in the first game minute at the fixed step, after which memory should hold still.</summary>
    public const int SettledFrame = 3600;

    /// <summary>How long the runtime may go on compiling what the first minute ran before the reading is taken anyway.</summary>
    private static readonly TimeSpan MostToWait = TimeSpan.FromSeconds(10);

    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private long _settled;
    private long _compiledAtSettle;
    private GCMemoryInfo _gcAtSettle;
    private long _peak;
    private long _last;

    public MemoryWatch()
    {
        _thread = new Thread(Watch) { IsBackground = true, Name = "memory watch" };
        _thread.Start();
    }

    /// <summary>
    /// Takes the reading the run is measured from, at the end of its first game minute. A fast run
    /// packs that minute into well under a second, while the runtime compiles the optimised code of
    /// what runs often on a thread of its own, a while after it first runs: a minute of real play
    /// leaves it time to finish, so the run waits here until it has (or ten seconds at most).
    /// </summary>
    public void Settle()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var compiled = JitInfo.GetCompiledMethodCount();
        while (waited.Elapsed < MostToWait)
        {
            Thread.Sleep(300);
            var now = JitInfo.GetCompiledMethodCount();
            if (now == compiled) break;
            compiled = now;
        }
        _compiledAtSettle = JitInfo.GetCompiledMethodCount();
        _gcAtSettle = GC.GetGCMemoryInfo();
        Volatile.Write(ref _settled, Environment.WorkingSet);
    }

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
        if (Volatile.Read(ref _settled) != 0) _peak = Math.Max(_peak, rss);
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
        // Rounded first: a fall too small to show would print its sign with a "+" section as "-+0.0".
        var growth = Math.Round((_last - _settled) * 100.0 / _settled, 1);
        var gc = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: {Mb(_settled)} MB resident after the first game minute, {Mb(_last)} MB at the end ({growth:+0.0;-0.0;0.0}%), peak {Mb(Math.Max(_peak, _settled))} MB; " +
            $"managed heap {Mb(_gcAtSettle.HeapSizeBytes)} then {Mb(gc.HeapSizeBytes)} MB ({Mb(_gcAtSettle.TotalCommittedBytes)} then {Mb(gc.TotalCommittedBytes)} MB committed); " +
            $"methods compiled {_compiledAtSettle} then {JitInfo.GetCompiledMethodCount()}");
    }
}
