using Isledig.Engine.Input;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Bots;

namespace Isledig.Game.UI;

/// <summary>
/// A line at the bottom of the screen telling a new player how to walk; it shows once the bot is
/// ashore and fades away the first time the player steers.
/// </summary>
public sealed class FirstMoveHint : Component
{
    public Joystick _joystick = null!;
    public UiGroup _group = null!;
    private bool _shown;
    private bool _done;
    private PlayerBotLogicService? _bot;

    protected internal override void Update()
    {
        if (_done) return;
        _bot ??= World.Scenes.ActiveScene.FindComponent<PlayerBotLogicService>(includeInactive: false);
        if (!_shown)
        {
            if (_bot is not { isControlled: true }) return;
            _shown = true;
            _group.Show();
            return;
        }
        if (_joystick.Direction == System.Numerics.Vector2.Zero) return;
        _done = true;
        _group.Hide();
    }
}
