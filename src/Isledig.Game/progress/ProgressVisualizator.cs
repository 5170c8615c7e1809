using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Progress;

/// <summary>
/// The 3D guide pointer that rides on the player bot: shown while the running step has a target,
/// turned (about the vertical axis only) toward it.
/// </summary>
public sealed class ProgressVisualizator : Component, Bots.IGuidePointer
{
    public MeshRenderer? _renderer;

    private Transform? _currentTarget;

    public Transform? CurrentTarget => _currentTarget;
    public bool IsVisible => GameObject.ActiveSelf;
    public bool IsPointing => IsVisible && _currentTarget is not null;

    public void UpdateTargetPoint(Transform? target) => _currentTarget = target;

    public void SetVisibleVisualizator(bool isVisible) => GameObject.SetActive(isVisible);

    protected override void Update()
    {
        var hasTarget = _currentTarget is not null && !_currentTarget.GameObject.IsDestroyed;
        if (_renderer is not null) _renderer.Visible = hasTarget;
        if (!hasTarget) return;
        var p = Transform.Position;
        // A target on the mine's level below (or back up from it): the way there is the lift.
        var t = Player.LevelRoute.NextStop(World, p, _currentTarget!.Position);
        if (new Vector2(t.X - p.X, t.Z - p.Z).LengthSquared() < 1e-6f) return;
        Transform.LookAt(new Vector3(t.X, p.Y, t.Z));
    }
}

/// <summary>Binds the guides: the pointer on the bot, the text panel and the pointing hand.</summary>
public sealed class ProgressVisalizatorInstaller : Installer
{
    public ProgressVisualizator _visualizator = null!;
    public ProgressUIVisualizator? _uiVisualizator;
    public ProgressUIHand? _uiHand;

    public override void InstallBindings(Bindings bindings)
    {
        bindings.Instance(_visualizator);
        bindings.Instance<Bots.IGuidePointer>(_visualizator);
        if (_uiVisualizator is not null) bindings.Instance(_uiVisualizator);
        if (_uiHand is not null) bindings.Instance(_uiHand);
    }
}
