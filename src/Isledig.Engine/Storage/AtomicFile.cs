using System.Text;
using System.Text.RegularExpressions;
using Isledig.Engine.Services;

namespace Isledig.Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written target. The bytes go to a uniquely named
/// temporary file in the same folder and are flushed to disk; then, when a backup is kept, the
/// current file is renamed to <c>&lt;name&gt;.bak</c>; last the temporary file is renamed to the
/// target. A rename within one folder is atomic, so a crash at any step leaves the old value or the
/// new one readable: under the name itself, or (between the two renames) under the backup's name.
/// Failures throw; callers decide how to report them.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Marks our temporary files, so a folder listing can tell them from the game's files.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>The previous generation of a file kept beside it.</summary>
    public const string BackupSuffix = ".bak";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, IStorageFiles? files = null, bool keepBackup = false)
    {
        files ??= PhysicalStorageFiles.Instance;
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath) ?? throw new IOException($"No folder for {path}");
        var tempPath = Path.Join(folder, $".{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            files.CreateNew(tempPath, bytes);
            if (keepBackup && files.FileExists(fullPath)) files.Move(fullPath, fullPath + BackupSuffix);
            files.Move(tempPath, fullPath);
        }
        catch
        {
            TryDelete(files, tempPath);
            throw;
        }
    }

    /// <summary>Whether a file name is one of our temporary files: ".&lt;name&gt;.&lt;32 hex digits&gt;.tmp".</summary>
    public static bool IsTemporaryFileName(string fileName) => TemporaryName().IsMatch(fileName);

    /// <summary>
    /// Deletes the temporary files an interrupted write left in <paramref name="folder"/> (only names of
    /// our own pattern; nothing else is touched). Run at start-up, before anything writes.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder, ILogger? logger = null, IStorageFiles? files = null)
    {
        files ??= PhysicalStorageFiles.Instance;
        var removed = 0;
        IEnumerable<string> names;
        try { names = files.ListFiles(folder).ToArray(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var path in names)
        {
            if (!IsTemporaryFileName(Path.GetFileName(path))) continue;
            try
            {
                files.Delete(path);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                logger?.Warning($"Cannot remove the stale temporary file {path}: {ex.Message}");
            }
        }
        if (removed > 0) logger?.Info($"Removed {removed} temporary file(s) left by an interrupted save in {folder}");
        return removed;
    }

    private static void TryDelete(IStorageFiles files, string path)
    {
        try { files.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();
}
