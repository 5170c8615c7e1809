using System.Numerics;

namespace Isledig.Engine.Navigation;

/// <summary>
/// The result of a path query: the start point, the turning points and the end point, in world
/// space. Reused between queries so that per-frame re-planning does not allocate.
/// </summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = new();

    public IReadOnlyList<Vector3> Corners => _corners;
    public int CornerCount => _corners.Count;
    public PathStatus Status { get; internal set; } = PathStatus.Invalid;

    /// <summary>Length of the raw cell-by-cell route before smoothing, in world units.</summary>
    internal float GridLength { get; set; }

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public Vector3 End => _corners.Count > 0 ? _corners[^1] : default;

    public void Clear()
    {
        _corners.Clear();
        Status = PathStatus.Invalid;
        GridLength = 0;
    }

    internal void Add(Vector3 corner) => _corners.Add(corner);
}
