using Isledig.Engine.Storage;

namespace Isledig.Game.Tests.Foundation;

/// <summary>The real file system, with every file the game creates written down (temporary files by their target's name).</summary>
public sealed class RecordingFiles : IStorageFiles
{
    private readonly List<string> _writes = new();

    public IReadOnlyList<string> Writes => _writes;

    public bool FileExists(string path) => File.Exists(path);
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void CreateNew(string path, ReadOnlySpan<byte> bytes)
    {
        _writes.Add(TargetName(Path.GetFileName(path)));
        PhysicalStorageFiles.Instance.CreateNew(path, bytes);
    }

    public void Move(string from, string to) => PhysicalStorageFiles.Instance.Move(from, to);
    public void Delete(string path) => PhysicalStorageFiles.Instance.Delete(path);
    public void CreateDirectory(string path) => PhysicalStorageFiles.Instance.CreateDirectory(path);
    public IEnumerable<string> ListFiles(string folder) => PhysicalStorageFiles.Instance.ListFiles(folder);

    /// <summary>".env_count_1_1.&lt;guid&gt;.tmp" is a write of "env_count_1_1".</summary>
    private static string TargetName(string name) =>
        AtomicFile.IsTemporaryFileName(name) ? name[1..name.LastIndexOf('.', name.Length - 5)] : name;
}
