namespace Isledig.Engine.Storage;

/// <summary>The part of a store that puts one file's bytes on the disk, from whichever thread asks.</summary>
public interface IFileWriter
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically; false, with the error, when that failed.</summary>
    bool TryWrite(string path, ReadOnlySpan<byte> bytes, out Exception? error);
}

/// <summary>
/// Puts the stores' writes on the disk from a thread of its own, so a frame never waits for the
/// disk: a write with its flush and two renames takes milliseconds here, and a slow disk can take
/// tens of them, several times a minute while the player delivers pixels.
/// <list type="bullet">
/// <item>The bytes are copied when queued (the stores encode into scratch buffers) and written in
///   the order they were queued, one at a time: after a crash the files hold what they held at
///   some moment of the run, as with writes made on the spot, only up to a few milliseconds older.</item>
/// <item>A store reading a file first waits for everything queued (<see cref="Drain"/>), so a read
///   always sees the latest write.</item>
/// <item>Outcomes go to <see cref="StorageHealth"/> as before: a failure is reported once, kept
///   as its latest bytes and retried. A retry never runs beside a queued write
///   (both hold <see cref="StorageHealth.Gate"/>), so an older value cannot land after a newer one.</item>
/// <item><see cref="Dispose"/> writes everything still queued before it returns.</item>
/// </list>
/// </summary>
public sealed class BackgroundWrites : IDisposable
{
    private struct Job
    {
        public IFileWriter Writer;
        public string Path;
        public byte[] Buffer;
        public int Length;
    }

    private readonly StorageHealth _health;
    private readonly object _gate = new();
    // Room for the writes of a long burst on a slow disk (8 KB), so queueing one does not grow the queue.
    private readonly Queue<Job> _queue = new(256);
    private readonly Thread _thread;
    private bool _writing;
    private bool _stopping;
    private bool _stopped;

    public BackgroundWrites(StorageHealth health)
    {
        _health = health;
        _thread = new Thread(Run) { IsBackground = true, Name = "Save writer" };
        _thread.Start();
    }

    /// <summary>Writes queued and not yet on the disk (the one being written included).</summary>
    public int Queued
    {
        get
        {
            lock (_gate) return _queue.Count + (_writing ? 1 : 0);
        }
    }

    /// <summary>Queues a copy of <paramref name="bytes"/> for <paramref name="path"/>; returns at once.</summary>
    public void Enqueue(IFileWriter writer, string path, ReadOnlySpan<byte> bytes)
    {
        var buffer = RentBuffer(bytes.Length);
        bytes.CopyTo(buffer);
        var job = new Job { Writer = writer, Path = path, Buffer = buffer, Length = bytes.Length };
        lock (_gate)
        {
            if (!_stopped)
            {
                _queue.Enqueue(job);
                Monitor.PulseAll(_gate);
                return;
            }
        }
        // After the end of the run nothing is left to write for us: write on the spot.
        Write(job);
    }

    // Copies are kept here rather than in the shared array pool: that pool keeps a returned array
    // for the thread that returns it, so every copy the frame made would be a new array.
    private const int KeptPerSize = 16;
    private readonly Stack<byte[]>?[] _free = new Stack<byte[]>?[32];

    private static int SizeClass(int length) => Math.Max(6, 32 - int.LeadingZeroCount(Math.Max(1, length) - 1));

    // Files are written in bursts (a bot hands over pixels to a factory and its upgrade point in one
    // frame, each pixel rewriting both and the bot's file) and a write with its flush takes
    // milliseconds, longer on a busy disk, so dozens of copies of one small size can be out at once.
    // A small size gets its whole keep, of more copies, the first time it is asked for, rather than
    // one array per burst deeper than any before. Small sizes only (up to 1 KB), so all of them
    // together keep under 128 KB.
    private const int FilledSizeLimit = 10;
    private const int KeptPerSmallSize = 64;

    private static int KeepOf(int size) => size <= FilledSizeLimit ? KeptPerSmallSize : KeptPerSize;

    private byte[] RentBuffer(int length)
    {
        var size = SizeClass(length);
        lock (_free)
        {
            var kept = _free[size];
            if (kept is { Count: > 0 }) return kept.Pop();
            if (kept is null && size <= FilledSizeLimit)
            {
                kept = _free[size] = new Stack<byte[]>(KeptPerSmallSize);
                for (var i = 1; i < KeptPerSmallSize; i++) kept.Push(new byte[1 << size]);
            }
        }
        return new byte[1 << size];
    }

    private void ReturnBuffer(byte[] buffer)
    {
        var size = SizeClass(buffer.Length);
        // Only arrays of a whole size class came from here.
        if (buffer.Length != 1 << size) return;
        lock (_free)
        {
            var kept = _free[size] ??= new Stack<byte[]>(KeepOf(size));
            if (kept.Count < KeepOf(size)) kept.Push(buffer);
        }
    }

    /// <summary>Waits until everything queued so far is written (or has failed and been reported).</summary>
    public void Drain()
    {
        lock (_gate)
            while (_queue.Count > 0 || _writing) Monitor.Wait(_gate);
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                job = _queue.Dequeue();
                _writing = true;
            }
            try
            {
                Write(job);
            }
            finally
            {
                lock (_gate)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private void Write(Job job)
    {
        try
        {
            var bytes = job.Buffer.AsSpan(0, job.Length);
            lock (_health.Gate)
            {
                if (job.Writer.TryWrite(job.Path, bytes, out var error))
                {
                    _health.WriteSucceeded(job.Path);
                    return;
                }
                KeepForRetry(job.Writer, job.Path, bytes, error!);
            }
        }
        finally
        {
            ReturnBuffer(job.Buffer);
        }
    }

    // Apart from Write so that the retry's closure is made only when a write fails.
    private void KeepForRetry(IFileWriter writer, string path, ReadOnlySpan<byte> bytes, Exception error)
    {
        // Kept as its latest bytes until a retry gets it onto the disk.
        var kept = bytes.ToArray();
        _health.WriteFailed(path, path, error, () => writer.TryWrite(path, kept, out _));
    }

    /// <summary>Writes what is still queued, then stops the thread; later writes are made on the spot.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopped) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        lock (_gate) _stopped = true;
    }
}
