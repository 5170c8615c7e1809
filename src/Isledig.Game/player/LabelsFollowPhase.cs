using Isledig.Engine.Scenes;
using Isledig.Engine.UI;

namespace Isledig.Game.Player;

/// <summary>
/// In the mine view the island's labels are not about what is on screen: there they no longer
/// wait at the window's edge for their owners (those on screen still show). Back on the island
/// they do again.
/// </summary>
public sealed class LabelsFollowPhase : Component
{
    public IGamePhaseChanger _phase = null!;

    protected override void OnEnable() => _phase.OnPhaseChanged += OnPhaseChanged;

    protected override void OnDisable()
    {
        _phase.OnPhaseChanged -= OnPhaseChanged;
        UiSystem.Of(World).Labels.HoldAtEdges = true;
    }

    private void OnPhaseChanged(object sender, bool is3D) => UiSystem.Of(World).Labels.HoldAtEdges = is3D;
}
