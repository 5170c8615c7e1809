namespace Isledig.Engine.Storage;

/// <summary>
/// The folder that holds prefs, save files, the log and analytics: an explicit choice (<c>--data-dir</c>),
/// else <c>$XDG_DATA_HOME/isledig</c>, else <c>~/.local/share/isledig</c>. Created when resolved.
/// </summary>
public sealed class DataDirectory
{
    public const string AppFolderName = "isledig";

    public DataDirectory(string? overridePath = null)
    {
        Path = ResolvePath(overridePath, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), HomeFolder());
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// A file in this folder. The game names its files as "/name"; the leading separator means "in here",
    /// never the file-system root, so <c>Combine("/pix_1_2")</c> and <c>Combine("pix_1_2")</c> agree.
    /// </summary>
    public string Combine(string relative) => CombineUnder(Path, relative);

    public override string ToString() => Path;

    internal static string CombineUnder(string root, string relative)
    {
        var trimmed = relative.TrimStart('/', System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar);
        return System.IO.Path.Join(root, trimmed);
    }

    /// <summary>The folder picked from an override, the XDG variable and the home folder, without touching the disk.</summary>
    public static string ResolvePath(string? overridePath, string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return System.IO.Path.GetFullPath(overridePath);
        // A relative XDG_DATA_HOME is invalid by the base-directory convention and is ignored.
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
            return System.IO.Path.Join(xdgDataHome, AppFolderName);
        if (string.IsNullOrWhiteSpace(home))
            throw new InvalidOperationException("No home folder to place the data directory in; pass --data-dir.");
        return System.IO.Path.Join(home, ".local", "share", AppFolderName);
    }

    private static string? HomeFolder()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrWhiteSpace(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
