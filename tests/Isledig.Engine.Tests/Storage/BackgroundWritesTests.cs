/*
 * Checks that saves and prefs handed to a BackgroundWrites queue return at once, reach the disk in
 * order and survive failures. Stores put writes on the queue, a separate thread carries them out
 * through an IStorageFiles, and StorageHealth gathers what went wrong. The tests replace the disk
 * with one that can be held shut or broken. They open the gate, call Drain, read through the store
 * or dispose the queue before they look at results, because until then the writer may still be
 * busy.
 */
using Isledig.Engine.Services;
using Isledig.Engine.Storage;

namespace Isledig.Engine.Tests.Storage;

public sealed class BackgroundWritesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>A disk that holds every new file until <see cref="Open"/>, and notes which file each finished write replaced.</summary>
    private sealed class GatedFiles(IStorageFiles inner) : IStorageFiles
    {
        /// <summary>
        /// Starts closed and stays open once set, so one call to Open releases the waiting write
        /// and those after it.
        /// </summary>
        private readonly ManualResetEventSlim _open = new(false);
        public readonly List<string> Landed = new();

        public void Open() => _open.Set();

        public bool FileExists(string path) => inner.FileExists(path);
        public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);

        public void CreateNew(string path, ReadOnlySpan<byte> bytes)
        {
            if (!_open.Wait(TimeSpan.FromSeconds(10))) throw new IOException("the gate never opened");
            inner.CreateNew(path, bytes);
        }

        public void Move(string from, string to)
        {
            // The name is noted only after the move succeeds, and moves onto a backup name are
            // skipped, which leaves one entry per finished write. The lock is there because this
            // runs on the writer's thread.
            inner.Move(from, to);
            if (!to.EndsWith(AtomicFile.BackupSuffix, StringComparison.Ordinal))
                lock (Landed) Landed.Add(Path.GetFileName(to));
        }

        public void Delete(string path) => inner.Delete(path);
        public void CreateDirectory(string path) => inner.CreateDirectory(path);
        public IEnumerable<string> ListFiles(string folder) => inner.ListFiles(folder);
    }

    [Fact]
    public void Writes_return_before_the_disk_has_them_land_in_order_and_a_read_sees_the_latest()
    {
        var disk = new GatedFiles(PhysicalStorageFiles.Instance);
        var health = new StorageHealth();
        using var writes = new BackgroundWrites(health);
        var store = new SaveFileStore(_folder.Path, files: disk, health: health, writes: writes);
        string[] names = ["pix_1_1", "env_count_1_1", "dome_count_1_1"];

        // The disk holds everything: a write made on the spot would wait here for ten seconds and fail.
        for (var i = 0; i < 9; i++) Assert.True(store.Write(store.PathOf("/" + names[i % 3]), i));
        // Nine writes were made, but the writer may already have taken one and be waiting at the
        // gate, so eight is the least that must remain.
        Assert.True(writes.Queued >= 8);
        Assert.Empty(disk.Landed);

        disk.Open();
        // A read waits for what is queued, so it gets the last value written, not an older one.
        Assert.True(store.TryRead<int>(store.PathOf("/pix_1_1"), out var first));
        Assert.True(store.TryRead<int>(store.PathOf("/env_count_1_1"), out var second));
        Assert.True(store.TryRead<int>(store.PathOf("/dome_count_1_1"), out var third));
        // Names rotate with i % 3, so the last values are 6 for pix_1_1, 7 for env_count_1_1 and 8
        // for dome_count_1_1.
        Assert.Equal((6, 7, 8), (first, second, third));
        // All nine writes land in the order they were made; repeated writes of one file are not
        // merged here.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => names[i % 3]), disk.Landed);
        Assert.Null(health.Problem);
        Assert.DoesNotContain(_folder.FileNames(), n => n.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void The_end_of_the_run_writes_every_prefs_change_still_queued()
    {
        var path = _folder.File(PrefsStore.DefaultFileName);
        var health = new StorageHealth();
        var writes = new BackgroundWrites(health);
        var prefs = new PrefsStore(path, health: health, writes: writes);
        for (var i = 1; i <= 50; i++) prefs.SetInt("Money_info", i * 10);
        prefs.SetString("Items_info", "7.");
        // Dispose has to finish the queue before it returns, since the next line reads the file
        // through a new store that knows nothing of this queue.
        writes.Dispose();

        var again = new PrefsStore(path);
        // The last of the fifty changes is 50 * 10 = 500.
        Assert.Equal((500, "7."), (again.GetInt("Money_info"), again.GetString("Items_info")));
        // Once the thread has stopped a write is made on the spot; nothing is dropped.
        prefs.SetInt("Money_info", 510);
        Assert.Equal(510, new PrefsStore(path).GetInt("Money_info"));
    }

    [Fact]
    public void A_write_failing_on_the_writers_thread_is_reported_once_kept_and_retried_with_the_latest_bytes()
    {
        // Started first, so the writer's thread logs into it.
        using var capture = new LogCapture();
        var disk = new BreakableFiles(PhysicalStorageFiles.Instance) { Broken = true };
        var health = new StorageHealth();
        using var writes = new BackgroundWrites(health);
        var store = new SaveFileStore(_folder.Path, files: disk, health: health, writes: writes);
        var a = store.PathOf("/pix_1_1");
        var b = store.PathOf("/pix_2_1");

        for (var i = 0; i < 20; i++) store.Write(i % 2 == 0 ? a : b, i);
        // The writes fail on another thread, so health and the log can be checked only after the
        // queue has emptied.
        writes.Drain();
        Assert.Equal("the disk is full", health.Problem);
        // Twenty writes failed, but pending work is counted per file: two paths, two entries, and
        // one logged error for the lot.
        Assert.Equal(2, health.PendingCount);
        Assert.Single(capture.AtLevel(LogLevel.Error));

        disk.Broken = false;
        Assert.True(health.RetryPending());
        Assert.Null(health.Problem);
        Assert.True(store.TryRead<int>(a, out var lastA));
        Assert.True(store.TryRead<int>(b, out var lastB));
        // Even values of i went to a and odd ones to b, so the latest are 18 and 19. A retry with
        // older bytes would show a smaller number.
        Assert.Equal((18, 19), (lastA, lastB));

        // A failure that a later queued write of the same file makes good clears as well.
        disk.Broken = true;
        store.Write(a, 30);
        writes.Drain();
        Assert.NotNull(health.Problem);
        disk.Broken = false;
        store.Write(a, 31);
        writes.Drain();
        // RetryPending is not called this time; the successful write of 31 alone removes the
        // pending 30.
        Assert.Equal((0, (string?)null), (health.PendingCount, health.Problem));
        Assert.True(store.TryRead<int>(a, out var latest));
        Assert.Equal(31, latest);
    }
}
