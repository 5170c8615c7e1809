namespace Isledig.Desktop.Hosting;

/// <summary>
/// Looks at the paths the command line names before anything opens or writes, so that a data folder
/// that is really a file, or a screenshot under a file, is one clear line and not a stack trace
/// after the run. Nothing here creates anything on disk.
/// </summary>
public static class PathChecks
{
    /// <summary>Null when every named path can be used, else why not (one line).</summary>
    public static string? Check(Options options)
    {
        if (options.DataDirectory is { } data && FolderProblem(data) is { } dataProblem)
            return $"--data-dir {data}: {dataProblem}";
        if (options.Screenshot is { } shot && ScreenshotProblem(shot) is { } shotProblem)
            return $"--screenshot {shot}: {shotProblem}";
        return null;
    }

    /// <summary>Why <paramref name="path"/> cannot be (or become) a folder, or null.</summary>
    public static string? FolderProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a usable path";
        }
        if (File.Exists(full)) return "is a file, not a folder";
        return BlockedBy(full) is { } file ? $"{file} is a file, not a folder" : null;
    }

    private static string? ScreenshotProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a usable path";
        }
        if (Directory.Exists(full)) return "is a folder, not a file";
        if (string.IsNullOrEmpty(Path.GetFileName(full))) return "names no file";
        var folder = Path.GetDirectoryName(full);
        if (folder is null) return null;
        if (File.Exists(folder)) return $"{folder} is a file, not a folder";
        return BlockedBy(folder) is { } file ? $"{file} is a file, not a folder" : null;
    }

    /// <summary>The nearest existing ancestor of <paramref name="full"/> when it is a file, else null.</summary>
    private static string? BlockedBy(string full)
    {
        for (var parent = Path.GetDirectoryName(full); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (Directory.Exists(parent)) return null;
            if (File.Exists(parent)) return parent;
        }
        return null;
    }
}
