using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;
using Isledig.Game.Levels;
using Isledig.Game.Vfx;

namespace Isledig.Game.Environments;

/// <summary>
/// What a finished site plays when its building appears: the pieces rise out of the ground with
/// a puff of smoke, and the walkable surface is rebuilt around them once they stand.
/// </summary>
public sealed class BuildingRise : Component
{
    public Transform[] _pieces = [];
    public float _depth = 1.6f;
    public float _duration = 0.7f;
    public Transform? _effectTarget;

    [Receive] private IVFXControllable _vfx = null!;

    private Vector3[]? _rest;
    private Action? _requestUpdate;

    // Given its services with the island, the building still shut: where its pieces rest and the
    // rebuild its rise ends with are known now, so the rise makes neither when the site is finished.
    [Receive]
    private void Constructor(NavMeshUpdater navMeshUpdater)
    {
        _requestUpdate = navMeshUpdater.RequestUpdate;
        _rest ??= _pieces.Select(p => p.LocalPosition).ToArray();
    }

    public void Play()
    {
        _rest ??= _pieces.Select(p => p.LocalPosition).ToArray();
        for (var i = 0; i < _pieces.Length; i++)
        {
            var piece = _pieces[i];
            piece.DoKill();
            var rest = _rest[i];
            piece.LocalPosition = rest - new Vector3(0, _depth, 0);
            // The last piece to land (the slowest) asks for one rebuild with everything standing.
            piece.PlayLocalMove(rest, _duration + i * 0.08f, Ease.OutBack, i == _pieces.Length - 1 ? _requestUpdate : null);
        }
        var at = (_effectTarget ?? Transform).Position;
        _vfx.PlayVFX(VFXType.SmokeExplosion, at, new Vector3(-90, 0, 0));
    }
}
