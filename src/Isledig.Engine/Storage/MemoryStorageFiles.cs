/*
 * Keeps each file as one byte array in a dictionary keyed by its exact path, case included;
 * folders exist only as part of those paths.
 */
namespace Isledig.Engine.Storage;

/// <summary>Files kept in memory, with the rules the stores rely on from a real disk (create-new fails on an existing file, renames replace).</summary>
public sealed class MemoryStorageFiles : IStorageFiles
{
    public Dictionary<string, byte[]> Contents { get; } = new(StringComparer.Ordinal);

    public bool FileExists(string path) => Contents.ContainsKey(path);

    /// <summary>
    /// Hands out a clone, so a caller that changes the result leaves the stored bytes as they were.
    /// </summary>
    public byte[] ReadAllBytes(string path) =>
        Contents.TryGetValue(path, out var bytes) ? (byte[])bytes.Clone() : throw new FileNotFoundException(path);

    public void CreateNew(string path, ReadOnlySpan<byte> bytes)
    {
        if (Contents.ContainsKey(path)) throw new IOException($"{path} exists");
        Contents[path] = bytes.ToArray();
    }

    public void Move(string from, string to)
    {
        // The source is taken out first, so a missing one throws before the target is touched.
        if (!Contents.Remove(from, out var bytes)) throw new FileNotFoundException(from);
        Contents[to] = bytes;
    }

    public void Delete(string path) => Contents.Remove(path);

    public void CreateDirectory(string path) { }

    /// <summary>
    /// Matches direct children only, and the array is a snapshot, so callers may move or delete
    /// files while looping over it.
    /// </summary>
    public IEnumerable<string> ListFiles(string folder) =>
        Contents.Keys.Where(k => Path.GetDirectoryName(k) == folder.TrimEnd('/')).ToArray();

    /// <summary>
    /// Folders are dropped, so equal names in two folders appear twice.
    /// </summary>
    public string[] Names() => Contents.Keys.Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
}
