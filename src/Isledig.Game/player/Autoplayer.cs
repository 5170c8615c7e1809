using System.Numerics;
using Isledig.Engine.Navigation;
using Isledig.Engine.Scenes;
using Isledig.Game.Bots;
using Isledig.Game.Pixels;

namespace Isledig.Game.Player;

/// <summary>
/// Plays the game as a player would, through the same stick value a gamepad gives: walks to the
/// nearest whole block the bot is strong enough for and digs until the carrier is full. Used for
/// soak runs, the frame benchmark and demos (<c>--autoplay</c>).
/// </summary>
public sealed class Autoplayer : Component
{
    /// <summary>Seconds without progress before the current target is given up.</summary>
    public float StuckTime = 2.5f;
    /// <summary>Within this distance of a block the bot pushes straight at it.</summary>
    public float ContactDistance = 1.5f;

    private readonly NavPath _path = new();
    private PlayerLogicService? _logic;
    private PixelBlock? _target;
    private PixelContainerService? _targetContainer;
    private Vector3 _lastPosition;
    private float _stillFor;
    private readonly HashSet<PixelBlock> _skipped = new();
    private float _replanIn;

    /// <summary>What the autoplayer is doing, for the summary.</summary>
    public string Activity { get; private set; } = "waiting";

    protected internal override void Update()
    {
        _logic ??= World.Scenes.ActiveScene.FindComponent<PlayerLogicService>();
        var bot = _logic?.PlayerBot;
        if (bot is null || !bot.isControlled || bot.CurrentState is null)
        {
            Activity = "waiting";
            return;
        }
        var carrier = bot.PixelContainer;
        if (carrier.TotalPixelsCount >= carrier.AvailablePixelsCount)
        {
            Activity = "full";
            return;
        }
        Dig(bot);
    }

    private void Dig(PlayerBotLogicService bot)
    {
        var position = bot.Transform.Position;
        _replanIn -= Time.DeltaTime;
        if (_target is null || _target.IsDisable || _replanIn <= 0)
        {
            ChooseTarget(bot, position);
            _replanIn = 1f;
        }
        if (_target is null)
        {
            Activity = "idle";
            return;
        }

        var toBlock = _target.WorldPosition - position;
        toBlock.Y = 0;
        Vector3 direction;
        if (toBlock.Length() < ContactDistance) direction = toBlock;
        else
        {
            NavigationSystem.Of(World).CalculatePath(position, _target.WorldPosition, _path);
            direction = _path.CornerCount > 1 ? _path.Corners[1] - position : toBlock;
            direction.Y = 0;
        }
        Activity = toBlock.Length() < ContactDistance ? "digging" : "walking";
        Steer(direction);
        TrackProgress(bot, position);
    }

    private void TrackProgress(PlayerBotLogicService bot, Vector3 position)
    {
        var swinging = bot.GetComponent<BotWorkerService>()?.IsAttacking == true;
        if (Vector3.Distance(position, _lastPosition) > 0.02f || swinging) _stillFor = 0;
        else _stillFor += Time.DeltaTime;
        _lastPosition = position;
        if (_stillFor < StuckTime || _target is null) return;
        // Nothing happens here: give this block up for a while and try another.
        _skipped.Add(_target);
        if (_skipped.Count > 12) _skipped.Clear();
        _target = null;
        _stillFor = 0;
    }

    private void ChooseTarget(PlayerBotLogicService bot, Vector3 position)
    {
        var strength = bot.ItemOwner.CurrentItem?.BoostCount ?? 0;
        PixelBlock? best = null;
        PixelContainerService? bestContainer = null;
        var bestDistance = float.MaxValue;
        foreach (var scene in World.Scenes.LoadedScenes)
            foreach (var container in scene.FindComponents<PixelContainerService>(includeInactive: false))
                foreach (var block in container.Blocks)
                {
                    if (block.IsDisable || _skipped.Contains(block) || block.Block.PixelDropData.Weight > strength) continue;
                    // Prefer staying at the heap already being dug.
                    var d = Vector3.Distance(position, block.WorldPosition) - (container == _targetContainer ? 2f : 0f);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = block;
                        bestContainer = container;
                    }
                }
        _target = best;
        _targetContainer = bestContainer;
    }

    private void Steer(Vector3 direction)
    {
        var flat = new Vector2(direction.X, direction.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        World.Input.FeedGamepad(Vector2.Normalize(flat));
    }
}
