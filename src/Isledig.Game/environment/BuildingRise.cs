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
    [Receive] private NavMeshUpdater _navMeshUpdater = null!;

    private Vector3[]? _rest;
    private Action? _landed;

    // The rise stands with its site as the island loads: where the pieces rest is noted then,
    // before they first move, and the landing's callback made, so finishing the site makes neither.
    protected override void Awake() => Prepare();

    private void Prepare()
    {
        _rest ??= _pieces.Select(p => p.LocalPosition).ToArray();
        _landed ??= _navMeshUpdater.RequestUpdate;
    }

    public void Play()
    {
        Prepare();
        for (var i = 0; i < _pieces.Length; i++)
        {
            var piece = _pieces[i];
            piece.DoKill();
            var rest = _rest![i];
            piece.LocalPosition = rest - new Vector3(0, _depth, 0);
            // The last piece to land (the slowest) asks for one rebuild with everything standing.
            piece.PlayLocalMove(rest, _duration + i * 0.08f, Ease.OutBack, i == _pieces.Length - 1 ? _landed : null);
        }
        var at = (_effectTarget ?? Transform).Position;
        _vfx.PlayVFX(VFXType.SmokeExplosion, at, new Vector3(-90, 0, 0));
    }
}
