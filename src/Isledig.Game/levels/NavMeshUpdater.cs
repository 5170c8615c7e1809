using Isledig.Engine.Navigation;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Levels;

/// <summary>Rebuilds the walkable surface of every island in the world, on request.</summary>
public sealed class NavMeshUpdater : Component
{
    private NavSurface? _navMesh;

    /// <summary>How many rebuilds ran; for the summary and tests.</summary>
    public int RebuildCount { get; private set; }

    protected override void Awake() => _navMesh ??= GetComponent<NavSurface>();

    private bool _requested;

    /// <summary>Asks for a rebuild at the end of this frame; several asks in one frame make one rebuild.</summary>
    public void RequestUpdate() => _requested = true;

    protected override void LateUpdate()
    {
        if (!_requested) return;
        _requested = false;
        UpdateNavMesh();
    }

    /// <summary>Rebuilds the surface now: a dug or regrown block costs only the cells around it, anything else the whole surface.</summary>
    public void UpdateNavMesh()
    {
        _navMesh ??= GetComponent<NavSurface>();
        _navMesh?.Build();
        RebuildCount++;
    }
}
