/*
 * Checks that AtomicFile replaces a file completely or leaves it alone, and that temporary files
 * do not pile up. Each test looks at the folder's full listing afterwards, so a leftover or
 * wrongly deleted file shows up at once.
 */
using Isledig.Engine.Storage;

namespace Isledig.Engine.Tests.Storage;

public sealed class AtomicFileTests
{
    [Fact]
    public void ReplacesTheTargetWholeAndLeavesNoTemporaryFile()
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
        // The first content is far longer than the second, so an overwrite in place that did not
        // truncate would leave a visible tail.
        AtomicFile.WriteAllText(path, new string('x', 10_000));
        AtomicFile.WriteAllText(path, "short");

        Assert.Equal("short", File.ReadAllText(path));
        Assert.Equal(["prefs.json"], temp.FileNames());
    }

    [Fact]
    public void FailedReplaceKeepsTheOldFileAndCleansUp()
    {
        using var temp = new TempFolder();
        var target = temp.File("busy");
        // A folder with something in it cannot be replaced by a file, which forces the last step
        // of the write to fail.
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Join(target, "inside"), "kept");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(target, [1, 2, 3]));

        Assert.Equal(["busy"], temp.FileNames());
        Assert.Equal("kept", File.ReadAllText(Path.Join(target, "inside")));
    }
    [Fact]
    public void StaleTemporaryFilesOfOurNamingAreRemovedAndNothingElse()
    {
        using var temp = new TempFolder();
        string[] ours = [".pix_3_1.0123456789abcdef0123456789abcdef.tmp", ".prefs.json.fedcba9876543210fedcba9876543210.tmp"];
        // Near misses of the pattern: no leading dot, no hex part, upper-case hex or too few
        // digits.
        string[] theirs = ["pix_3_1", "notes.tmp", ".hidden.tmp", ".pix_3_1.0123456789ABCDEF0123456789ABCDEF.tmp", ".x.0123.tmp", "pix_3_1.0123456789abcdef0123456789abcdef.tmp"];
        foreach (var name in ours.Concat(theirs)) File.WriteAllText(temp.File(name), "");
        Directory.CreateDirectory(temp.File(".dir.0123456789abcdef0123456789abcdef.tmp"));

        Assert.Equal(2, AtomicFile.RemoveStaleTemporaryFiles(temp.Path));

        Assert.Equal(theirs.Append(".dir.0123456789abcdef0123456789abcdef.tmp").Order(StringComparer.Ordinal), temp.FileNames());
    }
}
