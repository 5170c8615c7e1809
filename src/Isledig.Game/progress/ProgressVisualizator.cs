using Isledig.Engine.Scenes;

namespace Isledig.Game.Progress;

/// <summary>The 3D guide pointer that rides on the player bot.</summary>
public sealed class ProgressVisualizator : Component
{
    private bool _visible = true;

    public bool IsVisible => _visible;

    public void SetVisibleVisualizator(bool isVisible)
    {
        _visible = isVisible;
        foreach (var r in GameObject.GetComponentsInChildren<Isledig.Engine.Rendering.MeshRenderer>(includeInactive: true)) r.Visible = isVisible;
    }
}

/// <summary>Binds the guide pointer.</summary>
public sealed class ProgressVisualizatorInstaller : Isledig.Engine.Composition.Installer
{
    public ProgressVisualizator _visualizator = null!;
    public override void InstallBindings(Isledig.Engine.Composition.Bindings bindings) => bindings.Instance(_visualizator);
}
