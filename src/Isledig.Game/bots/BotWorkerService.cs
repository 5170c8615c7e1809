/*
 * Turns contact with a block into digging swings and loose pixels. The bot's core passes each
 * collision stay to `TriggerStay`, which only asks for a swing; the animation or the vehicle then
 * calls back through the core to `StartAttack` and `EndAttack`. Between those two calls the
 * service is busy and ignores contacts. The ray is cast once to start a hand-held swing and again
 * as any swing lands, and that second cast decides which block is hit.
 */
using System.Numerics;
using Isledig.Engine.Audio;
using Isledig.Engine.Composition;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Game.Pixels;
using Isledig.Game.Vfx;

namespace Isledig.Game.Bots;

/// <summary>
/// The bot's digging service: touching a block starts a swing; when the swing lands, a ray finds
/// the block in front, a strong enough bot lands a hit and loose pixels fly onto its back.
/// </summary>
public sealed class BotWorkerService : BotTriggerListener
{
    public float _distanceLimit = 1.6f;
    public bool _isVibrateAttack = true;
    public BotDiggingCutter _cutterObject = null!;
    /// <summary>How far the cutter strays from its rest point on each hit, so repeated hits bite new holes.</summary>
    public Vector2 _cutterScatter = new(0.22f, 0.18f);

    [Receive] private BotLogicAnimator _animator = null!;
    [Receive] private IItemOwner _itemOwner = null!;
    [Receive] private IPixelContainer _pixelContainer = null!;
    [Receive] private IVFXControllable _vfxControl = null!;
    [Receive] private IHaptics _haptics = null!;
    [Receive(Optional = true)] private ISoundPlayer? _sounds;

    private int _mask;
    private bool _available = true;
    private Vector3 _cutterRest;
    private Random _scatter = new(1);

    /// <summary>True when a swing starts, false when it ends.</summary>
    public event Action<object, bool>? OnBreaking;

    public bool IsAttacking => !_available;
    /// <summary>Hits landed, for the summary and tests.</summary>
    public int HitsLanded { get; private set; }

    protected override void Start()
    {
        _mask = Layers.GetMask("Pixel");
        foreach (var scene in World.Scenes.LoadedScenes)
            foreach (var container in scene.FindComponents<PixelContainerService>(includeInactive: false))
                container.CurrentBots.Add(Transform);
        if (_cutterObject is not null) _cutterRest = _cutterObject.Transform.LocalPosition;
        _scatter = new Random(Foundation.StableHash.Of(GameObject.Name));
        _startSwing = StartSwing;
        _hit = Hit;
    }

    public override void TriggerEnter(Collider other) { }
    public override void TriggerExit(Collider other) { }

    public override void TriggerStay(Collider collider)
    {
        // A full carrier starts no swing, so nothing is dug that could not be stacked.
        if (_pixelContainer.TotalPixelsCount == _pixelContainer.AvailablePixelsCount) return;
        if (!_available) return;
        if (collider.Transform.Parent?.GameObject.GetComponent<IIdentificable>() is null) return;
        DoAttack();
    }

    private void DoAttack()
    {
        // A vehicle swings without a ray first; its item's attack events, wired in the core's
        // `UpdateItem`, lead back to `StartAttack` and `EndAttack`.
        if (_itemOwner.IsVehicle)
        {
            (_itemOwner.CurrentItem as VehicleItemLogic)?.VehicleAnimator?.Attack();
            return;
        }
        CastRaycast(_startSwing ??= StartSwing);
    }

    public void StartAttack()
    {
        _available = false;
        _sounds?.PlayAt(SoundCue.Swing, Transform.Position);
        OnBreaking?.Invoke(this, true);
    }

    public void EndAttack()
    {
        // The block is looked up afresh, as the one that started the swing may be gone; with none
        // in reach the swing ends without a hit. The service turns available only after the hit is
        // done.
        CastRaycast(_hit ??= Hit);
        _available = true;
        OnBreaking?.Invoke(this, false);
    }

    // Touching a block asks every frame; the callbacks are made once, as the bot starts.
    private Action<Vector3, IIdentificable>? _startSwing;
    private Action<Vector3, IIdentificable>? _hit;

    private void StartSwing(Vector3 effectPosition, IIdentificable block)
    {
        if (!_animator.IsRiding) _animator.SetOnlyOneState(AnimatorAction.Fight, true);
    }

    private void CastRaycast(Action<Vector3, IIdentificable> callback)
    {
        var t = Transform;
        // Starting half a unit behind the bot lets the ray meet a block it is pressed against. The
        // limit counts from there, so 1.6 reaches about 1.1 ahead of the bot's position.
        var origin = t.Position + Vector3.UnitY * 0.1f - t.Forward * 0.5f;
        if (!PhysicsWorld.Of(World).Raycast(origin, t.Forward, out var hit, _distanceLimit, _mask)) return;
        var parent = hit.Collider.Transform.Parent;
        if (parent?.GameObject.GetComponent<IIdentificable>() is not { } block) return;
        var effectPosition = parent.Position + Vector3.UnitY * (2 * hit.Collider.Transform.LocalScale.Y);
        callback(effectPosition, block);
    }

    private void Hit(Vector3 effectPosition, IIdentificable block)
    {
        // No item in hand counts as strength 0.
        var strength = _itemOwner.CurrentItem?.BoostCount ?? 0;
        var weight = block.PixelDropData.Weight;
        if (strength < weight)
        {
            _itemOwner.ShowActuallyItem(weight);
            return;
        }
        // An equal match still yields one pixel: strength 3 on weight 3 gives 1, and 5 on 3 gives
        // 2.
        var pixels = strength == weight ? 1 : strength - weight;
        // Moved before `Disable`, which is handed the cutter, so this hit already uses the new
        // place.
        ScatterCutter();
        block.Disable(_cutterObject);
        HitsLanded++;
        _sounds?.PlayAt(SoundCue.Hit, effectPosition);
        if (_isVibrateAttack) _haptics.Vibrate(HapticStrength.Light);
        _vfxControl.PlayVFX(VFXType.PixelBrokeExplosion, effectPosition, new Vector3(-90, 0, 0));
        // Each launch stacks up to the kind's drop count when it lands, as far as room allows.
        for (var i = 0; i < pixels; i++) _pixelContainer.AddPixel(block.PixelDropData, block.PixelBlockType, effectPosition);
    }

    private void ScatterCutter()
    {
        if (_cutterObject is null) return;
        var dx = (_scatter.NextSingle() * 2 - 1) * _cutterScatter.X;
        var dy = (_scatter.NextSingle() * 2 - 1) * _cutterScatter.Y;
        // Offset from the rest point, not the last place, so hits never drift: x stays within 0.22
        // and y within 0.18 by default.
        _cutterObject.Transform.LocalPosition = _cutterRest + new Vector3(dx, dy, 0);
    }
}
