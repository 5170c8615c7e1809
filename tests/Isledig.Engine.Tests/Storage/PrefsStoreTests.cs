/*
 * Checks the preferences store: typed values under string keys, kept in memory or in a JSON file
 * with a checksum and a backup. Tests that take a kind run against both implementations, so the
 * two must behave alike. The file tests act out a restart by opening a second PrefsStore on the
 * same path, which can know only what reached the disk. Damage, failed writes and crashes are
 * brought about by editing the file or by passing in a substitute disk. Each test gets its own
 * folder, as xUnit creates a new instance of the class per test.
 */
using Isledig.Engine.Services;
using Isledig.Engine.Storage;

namespace Isledig.Engine.Tests.Storage;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string PrefsPath => _folder.File(PrefsStore.DefaultFileName);

    private IPrefsStore Create(string kind) => kind == "file" ? new PrefsStore(PrefsPath) : new InMemoryPrefsStore();

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    public void MissingKeysAndOtherKindsGiveTheDefault(string kind)
    {
        var prefs = Create(kind);
        Assert.Equal((0, 0f, ""), (prefs.GetInt("a"), prefs.GetFloat("a"), prefs.GetString("a")));
        Assert.Equal((1, 2.5f, "d"), (prefs.GetInt("a", 1), prefs.GetFloat("a", 2.5f), prefs.GetString("a", "d")));
        Assert.False(prefs.HasKey("a"));

        prefs.SetInt("Money_info", 0);
        Assert.True(prefs.HasKey("Money_info"));
        // A stored 0 is a real value and must win over the default of 180; only a missing key or
        // another kind gives the default.
        Assert.Equal(0, prefs.GetInt("Money_info", 180));
        // No conversion takes place between kinds: the int 0 read as a float or a string counts as
        // absent.
        Assert.Equal(-1f, prefs.GetFloat("Money_info", -1f));
        Assert.Equal("none", prefs.GetString("Money_info", "none"));

        // Setting another kind replaces the kind, not just the value.
        prefs.SetString("Money_info", "12");
        Assert.Equal(7, prefs.GetInt("Money_info", 7));
        Assert.Equal("12", prefs.GetString("Money_info"));
        prefs.SetFloat("Money_info", 0.25f);
        Assert.Equal(0.25f, prefs.GetFloat("Money_info"));
        Assert.Equal("", prefs.GetString("Money_info"));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    public void DeleteKeyAndDeleteAllForgetValues(string kind)
    {
        var prefs = Create(kind);
        prefs.SetInt("Level_ID", 3);
        prefs.SetString("Items_info", "7.");
        prefs.DeleteKey("Level_ID");
        // Deleting a key that was never set must pass quietly.
        prefs.DeleteKey("never_set");
        Assert.False(prefs.HasKey("Level_ID"));
        Assert.Equal(1, prefs.GetInt("Level_ID", 1));
        Assert.True(prefs.HasKey("Items_info"));

        prefs.SetFloat("volume", 1f);
        prefs.DeleteAll();
        Assert.False(prefs.HasKey("Items_info"));
        Assert.False(prefs.HasKey("volume"));
    }

    [Fact]
    public void ValuesAndKindsSurviveARestart()
    {
        // The values are picked to strain the file format: the smallest int, a float with no exact
        // binary form, infinity and NaN, which JSON numbers cannot express, and text with quotes,
        // a line break and non-ASCII characters.
        var prefs = new PrefsStore(PrefsPath);
        prefs.SetInt("Level_ID", 4);
        prefs.SetInt("Money_info", int.MinValue);
        prefs.SetFloat("volume", 0.1f);
        prefs.SetFloat("odd", float.NegativeInfinity);
        prefs.SetFloat("nan", float.NaN);
        prefs.SetString("Items_info", "7.7.");
        prefs.SetString("quoted", "a \"b\"\n\u00e9\u2603");
        prefs.SetString("empty", "");
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");

        var reopened = new PrefsStore(PrefsPath);
        Assert.Equal(4, reopened.GetInt("Level_ID"));
        Assert.Equal(int.MinValue, reopened.GetInt("Money_info"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("odd"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal("7.7.", reopened.GetString("Items_info"));
        Assert.Equal("a \"b\"\n\u00e9\u2603", reopened.GetString("quoted"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.False(reopened.HasKey("gone"));
        // Kinds come back too: an int read as a string is still the default.
        Assert.Equal("x", reopened.GetString("Level_ID", "x"));

        reopened.DeleteAll();
        Assert.False(new PrefsStore(PrefsPath).HasKey("Level_ID"));
        // After all those writes only the file and its backup remain, with no temporary files
        // beside them.
        Assert.Equal([PrefsStore.DefaultFileName, PrefsStore.DefaultFileName + ".bak"], _folder.FileNames());
    }

    /// <summary>
    /// In order: an empty file, JSON cut short, a wrong root, a missing format, an unknown kind, a
    /// fraction as an int, a number as a string, and an entry with two kinds. One bad entry
    /// condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"int\":1}")]
    [InlineData("[]")]
    [InlineData("{\"values\":{}}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"bool\":true}}}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"int\":1.5}}}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"string\":3}}}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"int\":1,\"string\":\"x\"}}}")]
    public void UnreadablePrefsFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        // Opened before the store so that a warning logged while loading is caught.
        using var capture = new LogCapture();
        var prefs = new PrefsStore(PrefsPath);

        Assert.False(prefs.HasKey("a"));
        var warning = Assert.Single(capture.AtLevel(LogLevel.Warning));
        Assert.Contains(PrefsPath, warning.Message);
        Assert.False(File.Exists(PrefsPath));
        // The unreadable content is kept under another name, byte for byte as text, so it can
        // still be examined or rescued by hand.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));

        prefs.SetInt("Level_ID", 2);
        // The store must be usable after the bad file was moved: a new write creates a good file
        // in its place.
        Assert.Equal(2, new PrefsStore(PrefsPath).GetInt("Level_ID"));
    }

    [Fact]
    public void FailedWriteIsLoggedAndTheValueKeptForThisRun()
    {
        File.WriteAllText(_folder.File("blocker"), "");
        // The parent of this path is a file, so the write cannot succeed.
        var path = Path.Join(_folder.File("blocker"), PrefsStore.DefaultFileName);

        using var capture = new LogCapture();
        var prefs = new PrefsStore(path);
        prefs.SetInt("Level_ID", 5);

        Assert.Equal(5, prefs.GetInt("Level_ID"));
        Assert.Contains(path, Assert.Single(capture.AtLevel(LogLevel.Error)).Message);
    }
    [Theory]
    [InlineData("key renamed")]
    [InlineData("value changed")]
    [InlineData("kind changed")]
    [InlineData("truncated")]
    [InlineData("checksum removed")]
    public void ADamagedPrefsFileIsCaughtAndTheBackupUsed(string damage)
    {
        var prefs = new PrefsStore(PrefsPath);
        prefs.SetInt("Money_info", 180);
        prefs.SetInt("Level_info", 2);
        // This third write makes the backup matter: the file now holds 950, while the backup holds
        // the state before it, with Money_info at 180 and Level_info at 2.
        prefs.SetInt("Money_info", 950);
        var text = File.ReadAllText(PrefsPath);
        // Most of these leave valid JSON with legal kinds, such as 9500 for 950, so parsing alone
        // would accept them and only the checksum gives them away. Removing the checksum must not
        // get round the check either.
        var damaged = damage switch
        {
            "key renamed" => text.Replace("Money_info", "Monex_info"),
            "value changed" => text.Replace("950", "9500"),
            "kind changed" => text.Replace("\"int\": 950", "\"float\": 950"),
            "truncated" => text[..(text.Length / 2)],
            "checksum removed" => System.Text.RegularExpressions.Regex.Replace(text, ",\\s*\"checksum\"[^}]*", ""),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        // Guards the test itself: if the file's layout changed and a replacement matched nothing,
        // the undamaged file would be tested without notice.
        Assert.NotEqual(text, damaged);
        File.WriteAllText(PrefsPath, damaged);

        using var capture = new LogCapture();
        var reopened = new PrefsStore(PrefsPath);

        // The generation before the last change: at most the last action is lost.
        Assert.Equal((180, 2), (reopened.GetInt("Money_info"), reopened.GetInt("Level_info")));
        var warning = Assert.Single(capture.AtLevel(LogLevel.Warning));
        Assert.Contains(PrefsPath + ".corrupt", warning.Message);
        Assert.Contains(PrefsPath + ".bak", warning.Message);
        Assert.Equal(damaged, File.ReadAllText(PrefsPath + ".corrupt"));
        // A further restart must still find the value, so recovery may not leave the store without
        // a readable generation.
        Assert.Equal(180, new PrefsStore(PrefsPath).GetInt("Money_info"));
    }

    [Fact]
    public void HandFormattingTheFileKeepsItValidAndFirstFormatFilesStillRead()
    {
        var prefs = new PrefsStore(PrefsPath);
        prefs.SetString("Items_info", "7.");
        // Only the space between tokens changes, so the checksum has to depend on the values and
        // not on the layout of the file.
        File.WriteAllText(PrefsPath, File.ReadAllText(PrefsPath).Replace("\n", "\n\n   "));
        Assert.Equal("7.", new PrefsStore(PrefsPath).GetString("Items_info"));

        // Format 1 has no checksum, and its absence is accepted there without a warning.
        File.WriteAllText(PrefsPath, "{\"format\":1,\"values\":{\"Level_ID\":{\"int\":3}}}");
        using var capture = new LogCapture();
        Assert.Equal(3, new PrefsStore(PrefsPath).GetInt("Level_ID"));
        Assert.Empty(capture.AtLevel(LogLevel.Warning));
    }

    [Fact]
    public void ACrashAnywhereInAPrefsWriteLeavesTheOldOrTheNewValues()
    {
        var memory = new MemoryStorageFiles();
        const string path = "/data/prefs.json";
        var setup = new PrefsStore(path, files: memory);
        setup.SetInt("Money_info", 100);
        setup.SetInt("Money_info", 200);
        // A copy of the dictionary, so each round can begin from the same two generations, 200 in
        // the file and 100 in the backup.
        var before = new Dictionary<string, byte[]>(memory.Contents);
        var table = new PrefsTable();
        table.Set("Money_info", PrefsValue.Of(300));
        // The length of the file about to be written gives the number of points at which writing
        // its bytes can be cut off.
        var length = PrefsStore.Serialize(table).Length;

        // Rounds below length crash after that many bytes; the last two crash before the first
        // move and before the second. With a length of 80, rounds 0 to 79 cut the bytes and rounds
        // 80 and 81 the moves.
        for (var crash = 0; crash < length + 2; crash++)
        {
            memory.Contents.Clear();
            foreach (var (k, v) in before) memory.Contents[k] = v;
            var crashing = crash < length
                ? new CrashingFiles(memory) { BytesBeforeCrash = crash }
                : new CrashingFiles(memory) { MovesBeforeCrash = crash - length };
            using (new LogCapture()) new PrefsStore(path, files: crashing).SetInt("Money_info", 300);
            // Without this check a round whose crash point was never reached would pass as an
            // ordinary write.
            Assert.True(crashing.Crashed);

            // Stands for the cleanup at the next start, and has to come before the check that no
            // .tmp names remain.
            AtomicFile.RemoveStaleTemporaryFiles("/data", files: memory);
            using var capture = new LogCapture();
            // The lower bound rules out 0, the default for lost data, and 100, the generation
            // before the old one.
            Assert.InRange(new PrefsStore(path, files: memory).GetInt("Money_info"), 200, 300);
            Assert.DoesNotContain(memory.Names(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void SettingTheValueAlreadyStoredWritesNothing()
    {
        var disk = new BreakableFiles(PhysicalStorageFiles.Instance);
        var prefs = new PrefsStore(PrefsPath, files: disk);
        prefs.SetInt("Level_ID", 2);
        // The count is taken after the first write, so the test does not depend on how many
        // attempts that one needed.
        var writes = disk.Attempts;
        prefs.SetInt("Level_ID", 2);
        Assert.Equal(writes, disk.Attempts);
        prefs.SetString("Level_ID", "2");
        // The text "2" is not the int 2: a change of kind alone is a change and must be written.
        Assert.Equal(writes + 1, disk.Attempts);
    }
}
