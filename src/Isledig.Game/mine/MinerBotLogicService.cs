using System.Numerics;
using Isledig.Engine.Animation;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Game.Bots;
using Isledig.Game.Foundation;

namespace Isledig.Game.Mine;

/// <summary>
/// A mine line's miner: walks along the line (x only) from crystal to crystal in authored order
/// and strikes each; every blow pays. The blows come from its attack animation, once per swing.
/// When no whole crystal is left it stands idle.
/// </summary>
public sealed class MinerBotLogicService : Component, IAnimationEventReceiver
{
    public float _speed = 1.6f;
    public CostData _minerDropCount = new() { Costs = [2] };
    public BotLogicAnimator _animator = null!;

    [Isledig.Engine.Composition.Receive(Optional = true)] private Isledig.Engine.Audio.ISoundPlayer? _sounds;

    private PlayerData? _playerData;
    private Queue<CrystallItem> _crystalls = new();
    private CrystallItem? _curCrystall;
    private Routine? _moveToCrystall;
    private readonly EventHandler _updateTarget;

    public MinerBotLogicService() => _updateTarget = UpdateTarget;

    public CrystallItem? CurrentCrystall => _curCrystall;
    public bool IsWalking => _moveToCrystall is { IsRunning: true };
    /// <summary>Blows struck since this miner was made.</summary>
    public int Blows { get; private set; }

    /// <summary>Raised after each paid blow.</summary>
    public event Action<MinerBotLogicService, CrystallItem>? OnBlow;

    public void Init(Queue<CrystallItem> items, PlayerData pd)
    {
        _crystalls = items;
        _playerData = pd;
        UpdateTarget(this, EventArgs.Empty);
    }

    /// <summary>Picks the next whole crystal and walks to it; the handler of the current crystal's break.</summary>
    public void UpdateTarget(object? sender, EventArgs args)
    {
        var anyLeft = false;
        foreach (var c in _crystalls)
            if (!c.IsBroken) { anyLeft = true; break; }
        if (!anyLeft)
        {
            // Nothing left to strike: a swing still under way must not hit the broken crystal again.
            _curCrystall = null;
            StopRoutine(_moveToCrystall);
            _moveToCrystall = null;
            _animator.Idle();
            return;
        }
        do _curCrystall = _crystalls.Dequeue();
        while (_curCrystall.IsBroken);
        _curCrystall.OnDestroyCrystall += _updateTarget;
        StopRoutine(_moveToCrystall);
        _moveToCrystall = StartRoutine(MoveToCrystall(_curCrystall));
    }

    private IEnumerator<object?> MoveToCrystall(CrystallItem crystall)
    {
        _animator.Move();
        var position = Transform.Position;
        var target = new Vector3(crystall.DigPoint.Position.X, position.Y, position.Z);
        while (Transform.Position != target)
        {
            var here = Transform.Position;
            Transform.Position = MoveTowards(here, target, _speed * Time.DeltaTime);
            var look = target - here;
            if (look.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
            yield return null;
        }
        _animator.Idle();
        _animator.Attack();
        _moveToCrystall = null;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        var distance = delta.Length();
        return distance <= maxStep || distance < 1e-6f ? to : from + delta / distance * maxStep;
    }

    /// <summary>One blow (called by the attack animation): pays and damages the current crystal.</summary>
    public void StartAttack()
    {
        if (_curCrystall is null || _playerData is null || IsWalking) return;
        Blows++;
        _playerData.EarnQuietly(_minerDropCount.Costs[0]);
        var crystall = _curCrystall;
        _sounds?.PlayAt(Isledig.Engine.Audio.SoundCue.Hit, crystall.Transform.Position);
        crystall.TakeDamage();
        OnBlow?.Invoke(this, crystall);
    }

    public void OnAnimationEvent(string name)
    {
        if (name == VoxelClips.StartAttack) StartAttack();
    }
}
