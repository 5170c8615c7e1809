using Isledig.Engine.Storage;

namespace Isledig.Engine.Tests.Storage;

public sealed class AtomicFileTests
{
    [Fact]
    public void ReplacesTheTargetWholeAndLeavesNoTemporaryFile()
    {
        using var temp = new TempFolder();
        var path = temp.File("prefs.json");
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
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Join(target, "inside"), "kept");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(target, [1, 2, 3]));

        Assert.Equal(["busy"], temp.FileNames());
        Assert.Equal("kept", File.ReadAllText(Path.Join(target, "inside")));
    }
}
