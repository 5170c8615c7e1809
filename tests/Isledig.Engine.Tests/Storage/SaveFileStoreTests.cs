using Isledig.Engine.Services;
using Isledig.Engine.Storage;
using MessagePack;

namespace Isledig.Engine.Tests.Storage;

public sealed class SaveFileStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SaveFileStore _store;

    public SaveFileStoreTests()
    {
        _store = new SaveFileStore(_folder.Path);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>Writes with one store and reads with a new one, as a restart would.</summary>
    private T? RoundTrip<T>(string name, T value)
    {
        var path = _store.PathOf("/" + name);
        Assert.True(_store.Write(path, value));
        Assert.True(new SaveFileStore(_folder.Path).TryRead<T>(path, out var read));
        return read;
    }

    [Fact]
    public void ScalarsAndEnumArraysSurviveARestart()
    {
        Assert.Equal(0, RoundTrip("zero", 0));
        Assert.Equal(-5, RoundTrip("negative", -5));
        Assert.Equal(int.MaxValue, RoundTrip("max", int.MaxValue));
        Assert.True(RoundTrip("yes", true));
        Assert.False(RoundTrip("no", false));

        var pixels = Enumerable.Range(0, 100).Select(i => (TestPixel)(i % 7)).ToArray();
        Assert.Equal(pixels, RoundTrip("pixels", pixels));
        Assert.Empty(RoundTrip("no_pixels", Array.Empty<TestPixel>())!);
        Assert.Null(RoundTrip<TestPixel[]?>("null_pixels", null));
    }

    [Fact]
    public void RecordKeepsNullFieldsAndEmptyArrays()
    {
        var read = RoundTrip("record", new SampleRecord { Count = 3, Name = null, Pixels = [], Part = null });
        Assert.NotNull(read);
        Assert.Equal(3, read.Count);
        Assert.Null(read.Name);
        Assert.NotNull(read.Pixels);
        Assert.Empty(read.Pixels);
        Assert.Null(read.Part);

        var full = RoundTrip("record_full", new SampleRecord { Count = 1, Name = "x", Pixels = [TestPixel.Red, TestPixel.None], Part = new SamplePart { Hits = 4 } });
        Assert.Equal("x", full!.Name);
        Assert.Equal([TestPixel.Red, TestPixel.None], full.Pixels);
        Assert.Equal(4, full.Part!.Hits);

        Assert.Null(RoundTrip<SampleRecord?>("record_null", null));
    }

    [Fact]
    public void AddingAFieldKeepsOldFilesReadableBothWays()
    {
        var path = _store.PathOf("/versioned");
        Assert.True(_store.Write(path, new SampleRecord { Count = 7, Name = "old", Pixels = [TestPixel.Sand] }));
        Assert.True(_store.TryRead<SampleRecordWithExtra>(path, out var newer));
        Assert.Equal((7, "old", 1.5f), (newer!.Count, newer.Name, newer.Speed));
        Assert.Equal([TestPixel.Sand], newer.Pixels);

        Assert.True(_store.Write(path, new SampleRecordWithExtra { Count = 8, Name = "new", Speed = 3f }));
        Assert.True(_store.TryRead<SampleRecord>(path, out var older));
        Assert.Equal((8, "new"), (older!.Count, older.Name));
    }

    [Fact]
    public void MissingFileReadsAsMissingWithoutLogging()
    {
        using var capture = new LogCapture();
        Assert.False(_store.TryRead<int>(_store.PathOf("/nothing"), out var value));
        Assert.Equal(0, value);
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void FileOfAnotherTypeReadsAsMissingAndStays()
    {
        var path = _store.PathOf("/pix_1_2");
        Assert.True(_store.Write(path, 5));
        var bytes = File.ReadAllBytes(path);

        using var capture = new LogCapture();
        Assert.False(_store.TryRead<bool>(path, out var asBool));
        Assert.False(asBool);
        Assert.False(_store.TryRead<TestPixel[]>(path, out _));
        Assert.False(_store.TryRead<SampleRecord>(path, out _));
        Assert.False(_store.TryRead<long>(path, out _));

        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.True(_store.TryRead<int>(path, out var asInt));
        Assert.Equal(5, asInt);
    }

    [Fact]
    public void RecordsWithTheSameShapeButAnotherIdDoNotMix()
    {
        var path = _store.PathOf("/shape");
        Assert.True(_store.Write(path, new OtherRecord { Count = 2 }));
        Assert.False(_store.TryRead<SampleRecord>(path, out _));
        Assert.True(File.Exists(path));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated header")]
    [InlineData("truncated body")]
    [InlineData("trailing bytes")]
    [InlineData("bad magic")]
    [InlineData("bad version")]
    [InlineData("bad checksum")]
    [InlineData("random bytes")]
    [InlineData("body of another shape")]
    public void DamagedFileIsLoggedMovedAsideAndReadsAsMissing(string damage)
    {
        var path = _store.PathOf("/env_count_1_1");
        Assert.True(_store.Write(path, 42));
        var damaged = Damage(damage, File.ReadAllBytes(path));
        File.WriteAllBytes(path, damaged);
        File.WriteAllText(path + ".corrupt", "older damage");

        using var capture = new LogCapture();
        Assert.False(_store.TryRead<int>(path, out var value));

        Assert.Equal(0, value);
        var warning = Assert.Single(capture.AtLevel(LogLevel.Warning));
        Assert.Contains(path, warning.Message);
        Assert.False(File.Exists(path));
        Assert.Equal(damaged, File.ReadAllBytes(path + ".corrupt"));

        // The owner starts fresh and its next save is good again.
        Assert.True(_store.Write(path, 9));
        Assert.True(_store.TryRead<int>(path, out var again));
        Assert.Equal(9, again);
    }

    private static byte[] Damage(string damage, byte[] valid)
    {
        var copy = (byte[])valid.Clone();
        switch (damage)
        {
            case "empty":
                return [];
            case "truncated header":
                return valid[..6];
            case "truncated body":
                return valid[..^1];
            case "trailing bytes":
                return [.. valid, 0xC0];
            case "bad magic":
                copy[0] = (byte)'X';
                return copy;
            case "bad version":
                copy[4] = 99;
                return copy;
            case "bad checksum":
                copy[^1] ^= 0x01;
                return copy;
            case "random bytes":
                var random = new byte[64];
                new Random(1234).NextBytes(random);
                return random;
            case "body of another shape":
                // Intact header and checksum around a body that is not an int.
                var body = MessagePackSerializer.Serialize("not a number");
                var typeId = System.Text.Encoding.UTF8.GetBytes(SaveTypeId.Of<int>());
                var file = new byte[SaveFileFormat.HeaderLength(typeId.Length) + body.Length];
                body.CopyTo(file, SaveFileFormat.HeaderLength(typeId.Length));
                SaveFileFormat.WriteHeader(file, typeId);
                return file;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    [Fact]
    public void WritesLeaveOnlyTheTargetFile()
    {
        var path = _store.PathOf("/ai_3");
        for (var i = 0; i < 5; i++) Assert.True(_store.Write(path, new[] { TestPixel.Blue, (TestPixel)i }));
        Assert.Equal(["ai_3"], _folder.FileNames());
    }

    [Theory]
    [InlineData("folder is a file")]
    [InlineData("target is a folder")]
    public void FailedWriteIsLoggedAsErrorAndReturnsFalse(string failure)
    {
        string path;
        if (failure == "folder is a file")
        {
            File.WriteAllText(_folder.File("blocker"), "");
            path = Path.Join(_folder.File("blocker"), "save");
        }
        else
        {
            path = _folder.File("taken");
            Directory.CreateDirectory(path);
        }

        using var capture = new LogCapture();
        Assert.False(_store.Write(path, 1));

        var error = Assert.Single(capture.AtLevel(LogLevel.Error));
        Assert.Contains(path, error.Message);
        Assert.DoesNotContain(_folder.FileNames(), n => n.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void StoreUsesTheLoggerItWasGiven()
    {
        var sink = new ListSink();
        using var logger = new Logger(LogLevel.Debug, null, sink);
        var store = new SaveFileStore(_folder.Path, logger);
        var path = store.PathOf("/bad");
        File.WriteAllBytes(path, [1, 2, 3]);

        Assert.False(store.TryRead<int>(path, out _));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path));
    }

    private sealed class ListSink : ILogSink
    {
        public List<LogEntry> Entries { get; } = new();
        public void Write(in LogEntry entry) => Entries.Add(entry);
        public void Dispose() { }
    }
}
