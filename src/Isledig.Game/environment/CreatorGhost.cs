using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Environments;

/// <summary>The outline of a building to come: shown exactly while its site takes pixels.</summary>
public sealed class CreatorGhost : Component
{
    public Collider _creatorCollider = null!;
    public MeshRenderer[] _renderers = [];

    protected override void LateUpdate()
    {
        var show = _creatorCollider.Enabled;
        foreach (var r in _renderers) r.Visible = show;
    }
}
