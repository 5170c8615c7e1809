using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;

namespace Isledig.Game.Progress;

/// <summary>
/// The mine view's own hint and the guide's text sit in the same place at the top of the screen:
/// while the mine is open only one shows. A guide step about the mine keeps its text (and the
/// hint steps aside); any other step's text waits until the player is back on the island.
/// Lives on the mine's hint, which is active only while the mine view is open.
/// </summary>
public sealed class GuideMineHint : Component
{
    public UiGroup _hint = null!;

    [Receive(Optional = true)] private ProgressUIVisualizator? _guideText;

    private ProgressCommandService? _guide;
    private bool _looked;

    protected override void LateUpdate()
    {
        // Looked up once: a level without a guide is not searched every frame.
        if (!_looked)
        {
            _guide = GameObject.Scene?.FindComponent<ProgressCommandService>();
            _looked = true;
        }
        var mineStep = _guide?.Current is InputProgressCommand;
        if (_guideText is not null) _guideText.Suppressed = !mineStep;
        var showHint = !(mineStep && _guideText is { IsShown: true });
        _hint.Alpha = showHint ? 1f : 0f;
    }

    protected override void OnDisable()
    {
        if (_guideText is not null) _guideText.Suppressed = false;
    }
}
