/*
 * Runs typed stores and the saved cost queue against real files or an in-memory preference store.
 * Each store test builds a DataSerializator over the shared SaveFiles, and builds another with the
 * same key to stand for a restart, so the second value has to come from disk. The folder belongs
 * to one test and is deleted in Dispose.
 */
using Isledig.Engine.Services;
using Isledig.Engine.Storage;
using Isledig.Game.Foundation;

namespace Isledig.Game.Tests.Foundation;

public sealed class SaveFilesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives each case its own folder
    /// and reused keys such as "/a" can't collide.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "isledig-save-" + Guid.NewGuid().ToString("N"));
    private readonly SaveFiles _files;

    public SaveFilesTests()
    {
        var dir = new DataDirectory(_root);
        _files = new SaveFiles(dir, new SaveFileStore(dir));
    }

    public void Dispose() => TestGame.DeleteFolder(_root);

    [Fact]
    public void A_store_reads_the_default_until_written_and_the_value_after_a_restart()
    {
        var store = new DataSerializator<int>(_files, "/dome_count_1_1");
        Assert.Equal(0, store.CurrentPixelInsatances);
        store.UpdatePixelContainer(5);
        Assert.Equal(5, new DataSerializator<int>(_files, "/dome_count_1_1").CurrentPixelInsatances);
        // The key's leading slash does not make it an absolute path: the file stands directly
        // under the root.
        Assert.True(File.Exists(Path.Combine(_root, "dome_count_1_1")));
    }

    [Fact]
    public void Records_and_arrays_read_none_when_missing_and_keep_empty_arrays()
    {
        // Null means nothing was ever written, and an empty array is a stored value. The two must
        // stay distinct after a reload.
        Assert.Null(new DataSerializator<int[]>(_files, "/a").CurrentPixelInsatances);
        new DataSerializator<int[]>(_files, "/a").UpdatePixelContainer([]);
        Assert.Empty(new DataSerializator<int[]>(_files, "/a").CurrentPixelInsatances!);
    }

    [Fact]
    public void A_file_of_another_type_reads_as_missing()
    {
        new DataSerializator<int>(_files, "/pix_1_1").UpdatePixelContainer(3);
        Assert.False(new DataSerializator<bool>(_files, "/pix_1_1").CurrentPixelInsatances);
        // Reading the file as bool gave the default, but must leave the file in place so that the
        // right type still finds 3.
        Assert.Equal(3, new DataSerializator<int>(_files, "/pix_1_1").CurrentPixelInsatances);
    }

    [Fact]
    public void A_damaged_file_is_reported_set_aside_and_read_as_missing()
    {
        var path = Path.Combine(_root, "env_count_1_1");
        // The bytes are written past the store, and File.WriteAllBytes does not create a missing
        // folder.
        Directory.CreateDirectory(_root);
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7]);
        using var capture = new LogCapture();
        Assert.Equal(0, new DataSerializator<int>(_files, "/env_count_1_1").CurrentPixelInsatances);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("env_count_1_1"));
        Assert.True(File.Exists(path + ".corrupt"));
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(false, 0, new[] { 10, 20, 40 })]
    [InlineData(true, 1, new[] { 20, 40 })]
    [InlineData(true, 3, new int[0])]
    public void Cost_queue_starts_at_the_saved_position(bool stored, int position, int[] remaining)
    {
        var prefs = new InMemoryPrefsStore();
        // With no stored key the position is 0 and all costs remain. Position 1 drops the 10, and
        // position 3 equals the length and leaves an empty queue.
        if (stored) prefs.SetInt("cur_equipId", position);
        int[] costs = [10, 20, 40];
        var (pos, rest) = PrefsQueueGenerator.GetQueueFromPrefs(prefs, costs, "cur_equipId");
        Assert.Equal(position, pos);
        Assert.Equal(remaining, rest);
        // Even at position 0, where the contents are equal, the caller must get a separate
        // collection from the cost array.
        Assert.NotSame(costs, rest);
    }
}
