using Isledig.Engine.Storage;

namespace Isledig.Engine.Tests.Storage;

/// <summary>
/// Stands for the process dying part-way through a write: the file being created gets only its
/// first <see cref="BytesBeforeCrash"/> bytes, or the rename numbered <see cref="MovesBeforeCrash"/>
/// never happens; from then on every operation fails, so nothing can tidy up after the "crash".
/// </summary>
public sealed class CrashingFiles(IStorageFiles inner) : IStorageFiles
{
    public int BytesBeforeCrash { get; init; } = int.MaxValue;
    public int MovesBeforeCrash { get; init; } = int.MaxValue;
    public bool Crashed { get; private set; }
    private int _moves;

    private void Alive()
    {
        if (Crashed) throw new IOException("the process is gone");
    }

    public bool FileExists(string path) { Alive(); return inner.FileExists(path); }
    public byte[] ReadAllBytes(string path) { Alive(); return inner.ReadAllBytes(path); }

    public void CreateNew(string path, ReadOnlySpan<byte> bytes)
    {
        Alive();
        if (bytes.Length > BytesBeforeCrash)
        {
            inner.CreateNew(path, bytes[..BytesBeforeCrash]);
            Crashed = true;
            throw new IOException("crashed while writing");
        }
        inner.CreateNew(path, bytes);
    }

    public void Move(string from, string to)
    {
        Alive();
        if (_moves++ == MovesBeforeCrash)
        {
            Crashed = true;
            throw new IOException("crashed before renaming");
        }
        inner.Move(from, to);
    }

    public void Delete(string path) { Alive(); inner.Delete(path); }
    public void CreateDirectory(string path) { Alive(); inner.CreateDirectory(path); }
    public IEnumerable<string> ListFiles(string folder) { Alive(); return inner.ListFiles(folder); }
}

/// <summary>A disk that refuses every write while <see cref="Broken"/> is set (a full disk, a read-only folder).</summary>
public sealed class BreakableFiles(IStorageFiles inner) : IStorageFiles
{
    public bool Broken { get; set; }
    public int Attempts { get; private set; }

    private void Writable()
    {
        Attempts++;
        if (Broken) throw new IOException("No space left on device");
    }

    public bool FileExists(string path) => inner.FileExists(path);
    public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);
    public void CreateNew(string path, ReadOnlySpan<byte> bytes) { Writable(); inner.CreateNew(path, bytes); }
    public void Move(string from, string to) => inner.Move(from, to);
    public void Delete(string path) => inner.Delete(path);
    public void CreateDirectory(string path) => inner.CreateDirectory(path);
    public IEnumerable<string> ListFiles(string folder) => inner.ListFiles(folder);
}
