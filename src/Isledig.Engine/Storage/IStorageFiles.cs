namespace Isledig.Engine.Storage;

/// <summary>
/// The few file operations the stores are built from. The game uses <see cref="PhysicalStorageFiles"/>;
/// a test can put a layer in between that counts writes or stops part-way through one, as a crash would.
/// </summary>
public interface IStorageFiles
{
    bool FileExists(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Creates <paramref name="path"/> (it must not exist), writes the bytes and flushes them to the disk.</summary>
    void CreateNew(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames a file, replacing any file at <paramref name="to"/>; atomic within one folder.</summary>
    void Move(string from, string to);

    void Delete(string path);

    void CreateDirectory(string path);

    /// <summary>The full paths of the files directly in <paramref name="folder"/>.</summary>
    IEnumerable<string> ListFiles(string folder);
}

/// <summary>The real file system.</summary>
public sealed class PhysicalStorageFiles : IStorageFiles
{
    public static readonly PhysicalStorageFiles Instance = new();

    public bool FileExists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void CreateNew(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.None);
        stream.Write(bytes);
        // Without this the rename can reach the disk before the data does, and a power cut
        // leaves an empty file under the real name.
        stream.Flush(flushToDisk: true);
    }

    public void Move(string from, string to) => File.Move(from, to, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public IEnumerable<string> ListFiles(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder) : [];
}
