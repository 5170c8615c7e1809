using Isledig.Engine.Services;

namespace Isledig.Engine.Storage;

/// <summary>
/// What the stores tell the player about saving. A data folder that cannot be written is reported
/// once (an error in the log and <see cref="Problem"/> for the screen); every failed write is kept
/// as its latest bytes and retried quietly (<see cref="RetryPending"/>, on a timer, and whenever a
/// later write succeeds). When everything pending is on disk again that is logged once and the
/// problem clears. Damaged files that had to be restored from a backup, or set aside, become
/// <see cref="Notices"/> for the screen as well as warnings in the log. Safe to use from the
/// thread of <see cref="BackgroundWrites"/> and the game's own at once.
/// </summary>
public sealed class StorageHealth
{
    private readonly ILogger? _logger;
    private readonly Dictionary<string, Func<bool>> _pending = new(StringComparer.Ordinal);
    private readonly List<string> _notices = new();
    private bool _retrying;

    public StorageHealth(ILogger? logger = null) => _logger = logger;

    /// <summary>Held while a write or a retry is made: two writes of one file never overlap.</summary>
    public object Gate { get; } = new();

    private ILogger Logger => _logger ?? Log.Logger;

    /// <summary>Why progress cannot be saved now, in words for the player; null while saving works.</summary>
    public string? Problem { get; private set; }

    /// <summary>Writes that failed and wait for a retry, by file.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Losses and recoveries the player should hear about, oldest first; numbered by <see cref="NoticeCount"/>.</summary>
    public IReadOnlyList<string> Notices => _notices;

    /// <summary>Grows by one per notice, so a display can tell a new one from the last it showed.</summary>
    public int NoticeCount => _notices.Count;

    /// <summary>Records a failed write of <paramref name="key"/>; <paramref name="retry"/> writes its latest state and says whether that worked.</summary>
    public void WriteFailed(string key, string path, Exception error, Func<bool> retry)
    {
        lock (Gate) Failed(key, path, error, retry);
    }

    private void Failed(string key, string path, Exception error, Func<bool> retry)
    {
        _pending[key] = retry;
        if (Problem is not null)
        {
            Logger.Debug($"Still cannot save {path}: {error.Message}");
            return;
        }
        Problem = Describe(error);
        Logger.Error($"Progress cannot be saved: {Problem} ({path}: {error.Message}); the game keeps playing and retries");
    }

    /// <summary>Records a successful write of <paramref name="key"/>; after a failure this also writes everything still pending.</summary>
    public void WriteSucceeded(string key)
    {
        lock (Gate)
        {
            if (_pending.Count == 0) return;
            _pending.Remove(key);
            if (Problem is not null) RetryPending();
        }
    }

    /// <summary>Tries every pending write once; true when nothing is pending afterwards.</summary>
    public bool RetryPending()
    {
        lock (Gate) return Retry();
    }

    private bool Retry()
    {
        if (_retrying) return _pending.Count == 0;
        if (_pending.Count == 0 && Problem is null) return true;
        _retrying = true;
        try
        {
            foreach (var key in _pending.Keys.ToArray())
                if (_pending.TryGetValue(key, out var retry) && retry()) _pending.Remove(key);
        }
        finally
        {
            _retrying = false;
        }
        if (_pending.Count > 0) return false;
        if (Problem is not null)
        {
            Problem = null;
            Logger.Info("Progress can be saved again; the current state has been written");
        }
        return true;
    }

    /// <summary>Something the player should know about their saved progress (already logged by the caller).</summary>
    public void Notice(string text)
    {
        lock (Gate) _notices.Add(text);
    }

    /// <summary>A short reason a player can act on.</summary>
    public static string Describe(Exception error) => error switch
    {
        UnauthorizedAccessException => "the data folder cannot be written (no permission)",
        IOException io when IsDiskFull(io) => "the disk is full",
        IOException io when IsReadOnly(io) => "the data folder is on a read-only disk",
        DirectoryNotFoundException => "the data folder is gone",
        _ => error.Message,
    };

    private static bool IsDiskFull(IOException io) =>
        // ENOSPC / EDQUOT on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.
        OperatingSystem.IsWindows() ? (io.HResult & 0xFFFF) is 0x70 or 0x27 : io.HResult is 28 or 122 || io.Message.Contains("No space left", StringComparison.Ordinal);

    private static bool IsReadOnly(IOException io) =>
        !OperatingSystem.IsWindows() && (io.HResult == 30 || io.Message.Contains("Read-only file system", StringComparison.Ordinal));
}
