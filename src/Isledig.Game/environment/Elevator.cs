using Isledig.Engine.Composition;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;
using Isledig.Game.Bots;
using Isledig.Game.UI;

namespace Isledig.Game.Environments;

/// <summary>
/// The trigger volume on the lift's platform. A bot standing still on it is offered a ride: from
/// below the lift rises at once; from the top the player is first asked, with the game panel's
/// yes/no prompt. One bot is served at a time, and a bot stays served (not asked again) until it
/// has left the volume, so a refused ride is not offered again while the bot stays put.
/// </summary>
public sealed class ElelevatorMinerDetector : Component, ILiftable, ITriggerListener
{
    /// <summary>The question asked before riding down.</summary>
    public string _contextData = "Take the lift down to the mine?";
    /// <summary>The platform that moves; this volume rides on it.</summary>
    public Transform _transform = null!;

    private GamePanel _gamePanel = null!;
    private IWaitable? _curBot;
    private bool _asking;

    public LiftStatus Status { get; set; } = LiftStatus.Top;
    public Transform LiftObject => _transform;
    /// <summary>The bot being served, until it leaves the volume.</summary>
    public IWaitable? CurrentBot => _curBot;

    public event EventHandler<GameObject>? OnMoveDown;
    public event EventHandler<GameObject>? OnMoveUp;

    [Receive]
    private void Constructor(UIControlSystem controlSystem) => _gamePanel = controlSystem.GetPanel<GamePanel>();

    public void OnTriggerStay(Collider other)
    {
        if (_curBot is not null || Status == LiftStatus.Lifting) return;
        if (WaitableOf(other) is not { } waitable) return;
        // A bot that is not idle ignores the offer; the next physics step asks again. It answers
        // at once or not at all, so the offer is one kept callback rather than a new one every step.
        _offered = waitable;
        _offeredBot = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        try
        {
            waitable.DetectWait(_takeOffer);
        }
        finally
        {
            _offered = null;
            _offeredBot = null;
        }
    }

    private IWaitable? _offered;
    private GameObject? _offeredBot;
    private readonly Action _takeOffer;

    private void TakeOffer()
    {
        if (_offered is not { } waitable || _offeredBot is not { } bot) return;
        _curBot = waitable;
        if (Status == LiftStatus.Down) MoveUp(bot, waitable);
        else if (Status == LiftStatus.Top) MoveDown(bot, waitable);
    }

    public void OnTriggerExit(Collider other)
    {
        if (_curBot is null || WaitableOf(other) != _curBot) return;
        var left = _curBot;
        _curBot = null;
        // Asked about a ride it has walked away from: the question goes, and the bot is idle again
        // (a yes would otherwise carry it off from wherever it stands).
        if (!_asking) return;
        _asking = false;
        _gamePanel.ContextElement.Withdraw();
        left.EndWait(null);
    }

    private static IWaitable? WaitableOf(Collider other) =>
        other.GameObject.GetComponent<IWaitable>() ?? other.AttachedRigidbody?.GameObject.GetComponent<IWaitable>();

    // The bot a ride or a question is for, and the callbacks that read it, made with the detector:
    // closures over the bot were new objects on every ride and every question, and callbacks made on
    // first use were made on the first ride. One bot is served at a time.
    private GameObject? _rider;
    private IWaitable? _riderWaitable;
    private readonly Action _rideUp;
    private readonly Action _rideDown;
    private readonly Action _yes;
    private readonly Action _no;

    public ElelevatorMinerDetector()
    {
        _takeOffer = TakeOffer;
        _rideUp = RideUp;
        _rideDown = RideDown;
        _yes = Yes;
        _no = No;
    }

    private void MoveUp(GameObject bot, IWaitable waitable)
    {
        _rider = bot;
        _riderWaitable = waitable;
        waitable.StartWait(this, _rideUp);
    }

    private void RideUp() => OnMoveUp?.Invoke(this, _rider!);

    private void RideDown() => OnMoveDown?.Invoke(this, _rider!);

    private void MoveDown(GameObject bot, IWaitable waitable)
    {
        _asking = true;
        _rider = bot;
        _riderWaitable = waitable;
        _gamePanel.ShowContextElement(_contextData, _yes, _no);
    }

    private void Yes()
    {
        _asking = false;
        var waitable = _riderWaitable!;
        if (_curBot == waitable) waitable.StartWait(this, _rideDown);
        else waitable.EndWait(null);
    }

    private void No()
    {
        _asking = false;
        _riderWaitable!.EndWait(null);
    }

    /// <summary>The question about a ride down is up, waiting for the player's answer.</summary>
    public bool IsAsking => _asking;
}

/// <summary>
/// The lift: carries the bot that its detector hands over between the upper and the lower stop,
/// the bot riding as a child of the platform, and switches the upper level's backgrounds off for
/// the ride down and on again for the ride up.
/// </summary>
public sealed class ElevatorService : Component
{
    /// <summary>Seconds a ride takes from one stop to the other.</summary>
    public float _moveDuration = 0.45f;
    /// <summary>Its world height is the upper stop.</summary>
    public Transform _upPoint = null!;
    /// <summary>Its world height is the lower stop.</summary>
    public Transform _downPoint = null!;
    public BackgroundVisibleService? _visibleService;

    private ILiftable _liftable = null!;

    public ILiftable Liftable => _liftable;
    public Transform UpPoint => _upPoint;
    public Transform DownPoint => _downPoint;
    /// <summary>Rides started since the scene loaded, for the summary.</summary>
    public int Rides { get; private set; }

    protected override void Awake()
    {
        _liftable = GameObject.GetComponentInChildren<ILiftable>(includeInactive: true)
            ?? throw new NullReferenceException("Lift without detector!");
        _liftable.OnMoveUp += OnMoveUp;
        _liftable.OnMoveDown += OnMoveDown;
        Lifts.Of(World).All.Add(this);
        _visibleService?.ChangeLowerLevelVisible(_liftable.Status != LiftStatus.Top);
    }

    protected override void OnDestroy()
    {
        if (_liftable is null) return;
        Lifts.Of(World).All.Remove(this);
        _liftable.OnMoveUp -= OnMoveUp;
        _liftable.OnMoveDown -= OnMoveDown;
    }

    private void OnMoveUp(object? sender, GameObject bot)
    {
        bot.Transform.SetParent(_liftable.LiftObject, worldPositionStays: true);
        _visibleService?.ChangeBackgroundVisible(true);
        Ride(_upPoint, LiftStatus.Top);
    }

    private void OnMoveDown(object? sender, GameObject bot)
    {
        var t = bot.Transform;
        t.SetParent(_liftable.LiftObject, worldPositionStays: true);
        t.LocalPosition = new System.Numerics.Vector3(0, t.LocalPosition.Y, 0);
        _visibleService?.ChangeBackgroundVisible(false);
        _visibleService?.ChangeLowerLevelVisible(true);
        Ride(_downPoint, LiftStatus.Down);
    }

    private void Ride(Transform stop, LiftStatus arrived)
    {
        Rides++;
        _liftable.Status = LiftStatus.Lifting;
        var platform = _liftable.LiftObject;
        platform.DoKill();
        platform.DoMoveY(stop.Position.Y, _moveDuration).SetEase(Ease.InOutSine).OnComplete(() =>
        {
            _liftable.Status = arrived;
            if (arrived == LiftStatus.Top) _visibleService?.ChangeLowerLevelVisible(false);
        });
    }
}

/// <summary>The world's lifts, so the way between levels is found without searching the scenes.</summary>
public sealed class Lifts : IWorldSystem
{
    public readonly List<ElevatorService> All = new();

    public static Lifts Of(World world) => world.TryGetSystem<Lifts>() ?? world.AddSystem(new Lifts());
}

/// <summary>
/// Renderers of the upper level, switched off while the player is on the level below; and the
/// signs in the world above (counters, prices), which draw over the scene and so would show
/// through the ground: those shown when the ride down starts are hidden, and only those come back.
/// </summary>
public sealed class BackgroundVisibleService : Component
{
    public MeshRenderer[] _backgroundsItems = [];
    /// <summary>Where the upper level's signs are found (the island); none for no signs.</summary>
    public Transform? _signsRoot;
    /// <summary>The level below, whose own signs stay.</summary>
    public Transform? _lowerLevel;
    /// <summary>
    /// The level below's rock and timbering, which lie under the island's ground: nobody up there sees
    /// them, but the renderer would still shade them before the ground covers them, so they are off
    /// while the lift rests at the top and on from the moment a ride down starts.
    /// </summary>
    public MeshRenderer[] _lowerScenery = [];

    private readonly List<Engine.UI.Canvas> _hiddenSigns = new();

    public bool IsVisible { get; private set; } = true;

    public void ChangeBackgroundVisible(bool isVisible)
    {
        IsVisible = isVisible;
        foreach (var r in _backgroundsItems)
            if (r is { IsDestroyed: false }) r.Enabled = isVisible;
        if (isVisible)
        {
            foreach (var c in _hiddenSigns)
                if (!c.IsDestroyed) c.Enabled = true;
            _hiddenSigns.Clear();
            return;
        }
        if (_signsRoot is null) return;
        foreach (var c in _signsRoot.GameObject.GetComponentsInChildren<Engine.UI.Canvas>())
        {
            if (!c.Enabled || c.RenderMode != Engine.UI.CanvasRenderMode.WorldSpace || IsBelow(c.Transform)) continue;
            c.Enabled = false;
            _hiddenSigns.Add(c);
        }
    }

    public void ChangeLowerLevelVisible(bool isVisible)
    {
        foreach (var r in _lowerScenery)
            if (r is { IsDestroyed: false }) r.Enabled = isVisible;
    }

    private bool IsBelow(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == _lowerLevel) return true;
        return false;
    }
}
