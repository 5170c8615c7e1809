using Isledig.Engine.Composition;
using Isledig.Engine.Input;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Engine.UI;
using Isledig.Game.Bots;

namespace Isledig.Game.UI;

/// <summary>
/// A line at the bottom of the screen telling a new player how to walk; it shows once the bot is
/// ashore and fades away the first time the player steers. Having steered once is remembered (the
/// prefs key <see cref="SeenKey"/>), so the hint never comes back in a later session.
/// </summary>
public sealed class FirstMoveHint : Component
{
    public const string SeenKey = "Move_hint_seen";

    public Joystick _joystick = null!;
    public UiGroup _group = null!;
    [Receive] private IPrefsStore _prefs = null!;
    private bool _shown;
    private bool _done;
    private PlayerBotLogicService? _bot;

    protected override void Start() => _done = _prefs.GetInt(SeenKey) != 0;

    protected override void Update()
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
        _prefs.SetInt(SeenKey, 1);
        _group.Hide();
    }
}
