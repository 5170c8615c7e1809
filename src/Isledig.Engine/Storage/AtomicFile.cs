using System.Text;

namespace Isledig.Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written target: the bytes go to a uniquely named file in
/// the same folder, are flushed to disk, and then the temporary file is renamed over the target
/// (a rename within one file system is atomic). Failures throw; callers decide how to report them.
/// </summary>
public static class AtomicFile
{
    /// <summary>Marks our temporary files, so a folder listing can tell them from the game's files.</summary>
    public const string TempSuffix = ".tmp";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath) ?? throw new IOException($"No folder for {path}");
        var tempPath = Path.Join(folder, $".{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.None))
            {
                stream.Write(bytes);
                // Without this the rename can reach the disk before the data does, and a power cut
                // leaves an empty file under the real name.
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
