/*
 * Checks how the data folder is chosen and how names are placed inside it. ResolvePath is given
 * its inputs as arguments, so the order of choice is tested without touching the environment; only
 * the second test creates a real folder.
 */
using Isledig.Engine.Storage;

namespace Isledig.Engine.Tests.Storage;

public sealed class DataDirectoryTests
{
    /// <summary>
    /// An empty override counts as none, and an empty or relative XDG value is passed over in
    /// favour of the home folder.
    /// </summary>
    [Theory]
    [InlineData("/games/mine", "/xdg", "/home/p", "/games/mine")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/isledig")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/isledig")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/isledig")]
    [InlineData("", null, "/home/p", "/home/p/.local/share/isledig")]
    public void OverrideThenXdgThenHome(string? overridePath, string? xdg, string home, string expected)
    {
        Assert.Equal(expected, DataDirectory.ResolvePath(overridePath, xdg, home));
    }

    [Fact]
    public void CreatesTheFolderAndPlacesGameFilesInsideIt()
    {
        using var temp = new TempFolder();
        var target = Path.Join(temp.Path, "nested", "data");

        var directory = new DataDirectory(target);

        Assert.True(Directory.Exists(target));
        // The leading slash must not turn the name into an absolute path.
        Assert.Equal(Path.Join(target, "pix_1_2"), directory.Combine("/pix_1_2"));
        Assert.Equal(Path.Join(target, "prefs.json"), directory.Combine("prefs.json"));
    }
}
