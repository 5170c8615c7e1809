/*
 * Exercises SaveFileStore end to end, mostly on a real temporary folder: values are written, their
 * files are damaged, renamed or read as another type, and the outcome is checked in the returned
 * value, the log and the files left behind. Damages names the ways to break a file and Damage
 * applies one to valid bytes; two theories run that list, one without a backup and one with. The
 * crash and full-disk tests put an IStorageFiles wrapper under the store instead. Many tests
 * depend on write order: a second write to a path moves the first value to the same name plus
 * ".bak".
 */
using Isledig.Engine.Services;
using Isledig.Engine.Storage;
using MessagePack;

namespace Isledig.Engine.Tests.Storage;

public sealed class SaveFileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder. Field
    /// initializers run before the constructor body, so the folder exists when the store is given
    /// its path.
    /// </summary>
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
        // The result of TryRead is asserted apart from the value, because a stored null is a
        // successful read: only the returned bool tells it from a missing file.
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

        // i % 7 runs through 0 to 6, so every TestPixel value is in the array.
        var pixels = Enumerable.Range(0, 100).Select(i => (TestPixel)(i % 7)).ToArray();
        Assert.Equal(pixels, RoundTrip("pixels", pixels));
        // An empty array and a null one are distinct values, and neither may come back as the
        // other.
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

    /// <summary>
    /// The two record types share the id test.sample, so the store lets either read the other's
    /// file. Reading the four-field file as the larger type leaves Speed at its initializer, 1.5;
    /// reading the five-field file as the smaller type drops key 4.
    /// </summary>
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
    public void FileOfAnotherTypeReadsAsMissingIsReportedAndStays()
    {
        var path = _store.PathOf("/pix_1_2");
        Assert.True(_store.Write(path, 5));
        var bytes = File.ReadAllBytes(path);

        using var capture = new LogCapture();
        Assert.False(_store.TryRead<bool>(path, out var asBool));
        Assert.False(asBool);
        Assert.False(_store.TryRead<TestPixel[]>(path, out _));
        Assert.False(_store.TryRead<SampleRecord>(path, out _));
        // The stored 5 would fit a long, but its type id is System.Int32 and not System.Int64, so
        // the store refuses instead of converting. Each of the four refused reads logs its own
        // warning.
        Assert.False(_store.TryRead<long>(path, out _));

        // Two owners on one path is a content mistake worth seeing, but the file is someone's progress.
        Assert.Equal(4, capture.AtLevel(LogLevel.Warning).Count);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.True(_store.TryRead<int>(path, out var asInt));
        Assert.Equal(5, asInt);
    }

    /// <summary>
    /// Both records keep Count at integer key 0, so the body alone does not show which type wrote
    /// it. The stored type id tells them apart, and a mismatch leaves the file in place.
    /// </summary>
    [Fact]
    public void RecordsWithTheSameShapeButAnotherIdDoNotMix()
    {
        var path = _store.PathOf("/shape");
        Assert.True(_store.Write(path, new OtherRecord { Count = 2 }));
        Assert.False(_store.TryRead<SampleRecord>(path, out _));
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Each name needs a case in Damage, which throws on an unknown one. One theory applies the
    /// list to an int file and the other to a SampleRecord file, so a new kind of damage must work
    /// on both.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "empty", "truncated header", "truncated body", "trailing bytes", "bad magic", "bad version",
        "bad checksum", "bad type id", "random bytes", "body of another shape",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileWithoutABackupIsSetAsideAndReadsAsMissing(string damage)
    {
        var path = _store.PathOf("/env_count_1_1");
        // A single write leaves no .bak, so there is nothing to restore from.
        Assert.True(_store.Write(path, 42));
        var damaged = Damage(damage, File.ReadAllBytes(path));
        File.WriteAllBytes(path, damaged);
        // A .corrupt file from earlier damage is already in the way; the newly damaged bytes must
        // replace it.
        File.WriteAllText(path + ".corrupt", "older damage");

        using var capture = new LogCapture();
        Assert.False(_store.TryRead<int>(path, out var value));

        Assert.Equal(0, value);
        var warning = Assert.Single(capture.AtLevel(LogLevel.Warning));
        Assert.Contains(path, warning.Message);
        Assert.False(File.Exists(path));
        Assert.Equal(damaged, File.ReadAllBytes(path + ".corrupt"));
        Assert.Single(_store.Health.Notices);

        // The owner starts fresh and its next save is good again.
        Assert.True(_store.Write(path, 9));
        Assert.True(_store.TryRead<int>(path, out var again));
        Assert.Equal(9, again);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileIsRestoredFromTheLastGoodCopy(string damage)
    {
        var path = _store.PathOf("/environment_2_1");
        Assert.True(_store.Write(path, new SampleRecord { Count = 11 }));
        // Now the file holds 12 and .bak holds 11. Only the 12 gets damaged, so the read falls
        // back one generation to 11.
        Assert.True(_store.Write(path, new SampleRecord { Count = 12 }));
        File.WriteAllBytes(path, Damage(damage, File.ReadAllBytes(path)));

        using var capture = new LogCapture();
        Assert.True(_store.TryRead<SampleRecord>(path, out var value));

        Assert.Equal(11, value!.Count);
        var warning = Assert.Single(capture.AtLevel(LogLevel.Warning));
        Assert.Contains(path + ".corrupt", warning.Message);
        Assert.Contains(path + ".bak", warning.Message);
        // Put back under its own name: the next start reads it without a word.
        using var quiet = new LogCapture();
        Assert.True(new SaveFileStore(_folder.Path).TryRead<SampleRecord>(path, out var next));
        Assert.Equal(11, next!.Count);
        Assert.Empty(quiet.AtLevel(LogLevel.Warning));
    }

    [Fact]
    public void WhenBothCopiesAreDamagedBothAreSetAsideAndTheOwnerStartsFresh()
    {
        var path = _store.PathOf("/mine_data_1");
        Assert.True(_store.Write(path, 1));
        Assert.True(_store.Write(path, 2));
        File.WriteAllBytes(path, Damage("bad checksum", File.ReadAllBytes(path)));
        File.WriteAllBytes(path + ".bak", Damage("truncated body", File.ReadAllBytes(path + ".bak")));

        using var capture = new LogCapture();
        Assert.False(_store.TryRead<int>(path, out var value));

        Assert.Equal(0, value);
        var warning = Assert.Single(capture.AtLevel(LogLevel.Warning));
        Assert.Contains("both set aside", warning.Message);
        // The damaged backup gets a name of its own, .bak.corrupt, so it does not overwrite the
        // damaged main file. The list is in ordinal order, which puts .bak before .corrupt.
        Assert.Equal(["mine_data_1.bak.corrupt", "mine_data_1.corrupt"], _folder.FileNames());
        Assert.Contains("starting it fresh", Assert.Single(_store.Health.Notices));
    }

    [Fact]
    public void AFileMissingBetweenTheTwoRenamesIsTakenFromItsBackup()
    {
        var path = _store.PathOf("/dome_count_1_3");
        Assert.True(_store.Write(path, 7));
        Assert.True(_store.Write(path, 8));
        // A write renames the current file to .bak and then the new one into place. This move
        // imitates a stop between the two: the 8 replaces the 7 in .bak, and nothing is left at
        // the path itself.
        File.Move(path, path + ".bak", overwrite: true);

        Assert.True(_store.TryRead<int>(path, out var value));
        Assert.Equal(8, value);
        // The read also puts the file back under its own name.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void FilesOfTheFirstFormatStillRead()
    {
        var path = _store.PathOf("/pix_4_1");
        // The body uses the store's own serializer options, so what is old here is the envelope
        // around it.
        var body = MessagePackSerializer.Serialize(new SampleRecord { Count = 5, Name = "old" }, SaveFileStore.Options);
        File.WriteAllBytes(path, SaveFileFormat.EncodeLegacy(System.Text.Encoding.UTF8.GetBytes(SaveTypeId.Of<SampleRecord>()), body));

        Assert.True(_store.TryRead<SampleRecord>(path, out var value));
        Assert.Equal((5, "old"), (value!.Count, value.Name));
        // The next write uses the current format, keeping the old file as its backup.
        Assert.True(_store.Write(path, value));
        // The version is a 16-bit number at offset 4. The backup still carries the legacy number
        // because a write moves the old file aside and does not re-encode it.
        Assert.Equal(SaveFileFormat.Version, BitConverter.ToUInt16(File.ReadAllBytes(path), 4));
        Assert.Equal(SaveFileFormat.LegacyVersion, BitConverter.ToUInt16(File.ReadAllBytes(path + ".bak"), 4));
    }

    [Fact]
    public void ACrashAnywhereInAWriteLeavesTheOldOrTheNewValue()
    {
        var memory = new MemoryStorageFiles();
        var root = "/data";
        var path = root + "/env_count_2_1";
        var setup = new SaveFileStore(root, files: memory);
        // Two writes leave 5 in the file and 4 in .bak, so reading 4 later would mean that the
        // crash had cost a whole generation.
        Assert.True(setup.Write(path, 4));
        Assert.True(setup.Write(path, 5));
        // This copies the dictionary but shares its byte arrays, so restoring from it relies on
        // files being replaced and not edited in place.
        var before = new Dictionary<string, byte[]>(memory.Contents);
        var length = SaveFileStore.Encode(6).Length;

        var seen = new HashSet<int>();
        // The crash points are after n bytes for each n from 0 to length - 1, as n = length would
        // let the file be completed, then before the first rename and before the second. They are
        // factories because a CrashingFiles keeps its crashed flag and rename count, so each run
        // needs a new one.
        var crashes = Enumerable.Range(0, length).Select(n => new Func<IStorageFiles, CrashingFiles>(f => new CrashingFiles(f) { BytesBeforeCrash = n }))
            .Concat(Enumerable.Range(0, 2).Select(m => new Func<IStorageFiles, CrashingFiles>(f => new CrashingFiles(f) { MovesBeforeCrash = m })));
        foreach (var crash in crashes)
        {
            memory.Contents.Clear();
            foreach (var (k, v) in before) memory.Contents[k] = v;
            var crashing = crash(memory);
            using (new LogCapture()) new SaveFileStore(root, files: crashing).Write(path, 6);
            // Proves that the crash point was reached; otherwise the case would only test an
            // ordinary write.
            Assert.True(crashing.Crashed);

            // The next start: stale temporary files go, and the file reads 5 or 6, never less.
            using var capture = new LogCapture();
            // The crashed wrapper refuses every call, so recovery works on the memory beneath it,
            // as a new process would on the same disk.
            AtomicFile.RemoveStaleTemporaryFiles(root, files: memory);
            Assert.DoesNotContain(memory.Names(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
            Assert.True(new SaveFileStore(root, files: memory).TryRead<int>(path, out var read));
            Assert.InRange(read, 5, 6);
            seen.Add(read);
        }
        Assert.Contains(5, seen);
    }

    [Fact]
    public void AnUnwritableFolderIsReportedOnceRetriedAndWrittenWhenItRecovers()
    {
        // While broken, this disk fails only CreateNew; reads and renames still work.
        var disk = new BreakableFiles(PhysicalStorageFiles.Instance) { Broken = true };
        var store = new SaveFileStore(_folder.Path, files: disk);
        var a = store.PathOf("/pix_1_1");
        var b = store.PathOf("/pix_2_1");

        using var capture = new LogCapture();
        // Even i goes to a and odd i to b, so the last values are 28 for a and 29 for b. All 30
        // writes fail, yet they give one error entry and two pending files, one per path.
        for (var i = 0; i < 30; i++) Assert.False(store.Write(i % 2 == 0 ? a : b, i));
        Assert.Equal("the disk is full", store.Health.Problem);
        Assert.Single(capture.AtLevel(LogLevel.Error));
        Assert.False(store.Health.RetryPending());
        Assert.Equal(2, store.Health.PendingCount);

        disk.Broken = false;
        // No new Write is needed: the retry saves the value kept for each path, and the problem
        // clears once none is pending.
        Assert.True(store.Health.RetryPending());
        Assert.Null(store.Health.Problem);
        Assert.Contains(capture.AtLevel(LogLevel.Info), e => e.Message.Contains("can be saved again"));
        // The latest state of each file, not the first that failed.
        Assert.True(store.TryRead<int>(a, out var lastA));
        Assert.True(store.TryRead<int>(b, out var lastB));
        Assert.Equal((28, 29), (lastA, lastB));
        // The capture has been open since the first failure, so this shows that the recovery added
        // no second error.
        Assert.Single(capture.AtLevel(LogLevel.Error));

        // The one file that failed written again by the game itself: nothing is pending and the banner goes.
        disk.Broken = true;
        // Now a is the only pending file, and a successful Write must drop its pending entry
        // without a call to RetryPending. If the entry stayed, a later retry could put the older
        // 30 over the 31.
        Assert.False(store.Write(a, 30));
        disk.Broken = false;
        Assert.True(store.Write(a, 31));
        Assert.Equal((0, (string?)null), (store.Health.PendingCount, store.Health.Problem));
    }

    /// <summary>
    /// Returns a new array in each case and leaves valid unchanged. It needs a complete encoded
    /// file, since the cases rely on fixed offsets: the version at 4, the type id length at 6 and
    /// the type id from 8.
    /// </summary>
    private static byte[] Damage(string damage, byte[] valid)
    {
        var copy = (byte[])valid.Clone();
        switch (damage)
        {
            case "empty":
                return [];
            case "truncated header":
                // Six bytes end just before the type id length.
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
            case "bad type id":
                // Flips the case of the type id's second letter, so System.Int32 becomes
                // SYstem.Int32. The tests expect this to count as damage and be set aside, unlike
                // an intact file of another type, which stays where it is.
                copy[9] ^= 0x20;
                return copy;
            case "bad checksum":
                copy[^1] ^= 0x01;
                return copy;
            case "random bytes":
                var random = new byte[64];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(1234).NextBytes(random);
                return random;
            case "body of another shape":
                // Intact header and checksum around a body that is not an int.
                var body = MessagePackSerializer.Serialize("not a number");
                // The type id of the file being damaged, so only its body is of the wrong shape.
                var typeId = valid.AsSpan(8, BitConverter.ToUInt16(valid, 6)).ToArray();
                var file = new byte[SaveFileFormat.Overhead(typeId.Length) + body.Length];
                body.CopyTo(file, SaveFileFormat.HeaderLength(typeId.Length));
                // Seal comes last: it gets only the buffer and the type id, so the body must
                // already be in place for the checksum to match it.
                SaveFileFormat.Seal(file, typeId);
                return file;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    [Fact]
    public void WritesLeaveTheTargetAndThePreviousGeneration()
    {
        var path = _store.PathOf("/ai_3");
        // After the values 0 to 4 the file holds 4 and .bak holds 3; the older ones are gone.
        for (var i = 0; i < 5; i++) Assert.True(_store.Write(path, new[] { TestPixel.Blue, (TestPixel)i }));
        Assert.Equal(["ai_3", "ai_3.bak"], _folder.FileNames());
        Assert.True(_store.TryRead<TestPixel[]>(path + ".bak", out var previous));
        Assert.Equal([TestPixel.Blue, (TestPixel)3], previous);
    }

    [Theory]
    [InlineData("folder is a file")]
    [InlineData("target is a folder")]
    public void FailedWriteIsLoggedAsErrorAndReturnsFalse(string failure)
    {
        // Neither path can be written: one lies inside a regular file, the other has its name
        // taken by a folder. Write must report this through its result and a single error entry,
        // not by an exception.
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
        // Three bytes end before the version at offset 4, so the read must treat the file as
        // damaged and warn. The warning is looked for in this test's own sink, which only the
        // given logger writes to.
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
