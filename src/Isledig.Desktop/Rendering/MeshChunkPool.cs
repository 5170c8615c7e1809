using RlMesh = Raylib_cs.Mesh;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// Dynamic meshes rewritten every frame, handed out in turn. Two sets take turns frame by frame, so
/// a mesh is never rewritten while the frame before may still be drawing from it; a set grows when
/// a frame needs more, and keeps what it grew.
/// </summary>
internal sealed class MeshChunkPool(Func<RlMesh> create) : IDisposable
{
    private readonly List<RlMesh>[] _sets = [new(), new()];
    private List<RlMesh> _chunks = [];
    private int _frame;
    private int _cursor;

    /// <summary>Starts handing out the other set's meshes from the first.</summary>
    public void BeginFrame()
    {
        _chunks = _sets[++_frame & 1];
        _cursor = 0;
    }

    public RlMesh Next()
    {
        if (_cursor == _chunks.Count) _chunks.Add(create());
        return _chunks[_cursor++];
    }

    public void Dispose()
    {
        foreach (var set in _sets)
        {
            foreach (var mesh in set) Raylib_cs.Raylib.UnloadMesh(mesh);
            set.Clear();
        }
    }
}
