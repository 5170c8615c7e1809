using System.Numerics;
using Isledig.Engine.Navigation;
using Isledig.Engine.Scenes;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Pixels;
using Isledig.Game.UI;
using Isledig.Engine.UI;

namespace Isledig.Game.Player;

/// <summary>
/// Plays the game as a player would, through the same stick value a gamepad gives: walks to the
/// nearest whole block the bot is strong enough for and digs until the carrier is full, then
/// delivers: to the open construction site first, then to factories and upgrade points in turn.
/// While something wants pixels it digs the kinds wanted. When it can afford something in the
/// shop or the worker house it walks in and presses the popup's buttons with the pointer, as a
/// player taps them; with money to spare it stands at an expander's sign until it is paid. The
/// mine lies below the island: the way there and back leads onto the lift's platform, where it
/// stands still and answers the lift's question with the pointer. Used for soak runs, the frame
/// benchmark and demos (<c>--autoplay</c>).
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
    private PixelBlock? _progressTarget;
    private float _bestDistance;
    private int _progressLoad;
    private float _stillFor;
    // The lists of what the islands hold start with room for a built island's, so a new island with
    // more places than the last does not grow them in play (capacity leaves their order as it is).
    private const int Room = 32;
    private readonly HashSet<PixelBlock> _skipped = new(16);
    private float _replanIn;

    /// <summary>A place that takes pixels, as the player sees it: where to stand and what it takes now.</summary>
    private readonly record struct DeliveryPoint(Component Owner, Vector3 Position, int Priority)
    {
        /// <summary>How many pixels of <paramref name="kind"/> the point still takes.</summary>
        public int Remaining(PixelType kind) => Owner switch
        {
            EnvironmentStarterService site => site.IsOpen && kind == site.NeedType ? site.MaxLimit - site.CurrentLimit : 0,
            FabricService factory => factory.LimitData is { } l && kind == l.Identificator.PixelType ? l.MaxLimit - factory.CurrentLimit : 0,
            FabricUpdateService upgrade => upgrade.Remaining(kind),
            _ => 0,
        };

        public bool Accepts(PixelType kind) => Remaining(kind) > 0;
    }

    // Kept between look-ups, which run twice a second.
    private readonly List<EnvironmentStarterService> _sites = new(Room);
    private readonly List<FabricService> _factories = new(Room);
    private readonly List<FabricUpdateService> _upgrades = new(Room);

    private readonly List<DeliveryPoint> _points = new(Room);
    private readonly Dictionary<Component, float> _restUntil = new(Room);
    private readonly List<Component> _restKeys = new(Room);
    private float _pointsIn;
    private Component? _delivering;
    private int _lastLoad;
    private float _handOverStill;
    private int _turn;
    private bool _isDelivering;
    private Component? _goal;

    /// <summary>What the autoplayer is doing, for the summary.</summary>
    public string Activity { get; private set; } = "waiting";

    /// <summary>Purchases made through the popups, for the summary and tests.</summary>
    public int Purchases { get; private set; }

    private MineAutoplay? _mine;
    private Func<Vector3, Vector3, Vector3, Vector3>? _wayToMine;
    private Action<Vector3>? _steer;

    /// <summary>The mine part: when to go and how to play the wall.</summary>
    public MineAutoplay Mine => _mine ??= new MineAutoplay(World);

    protected override void Update()
    {
        Mine.Watch();
        _logic ??= World.Scenes.ActiveScene.FindComponent<PlayerLogicService>();
        var bot = _logic?.PlayerBot;
        _crossing = false;
        if (OperatePopup()) return;
        if (bot?.CurrentState is WaitBotState)
        {
            Activity = "riding the lift";
            return;
        }
        if (bot is not null && _logic is not null && !_logic.Is3DMode)
        {
            PlayMine(bot);
            return;
        }
        if (bot is null || !bot.isControlled || bot.CurrentState is null)
        {
            Activity = "waiting";
            return;
        }
        // Between trips, with tetrominoes waiting, the mine comes first.
        if (!_isDelivering && PlayMine(bot)) return;
        var carrier = bot.PixelContainer;
        _pointsIn -= Time.DeltaTime;
        if (_pointsIn <= 0)
        {
            CollectPoints();
            _pointsIn = 0.5f;
        }
        if (!_isDelivering || _delivering is null)
            if (GoShopping(bot) || GoToExit(bot) || PayExpander(bot)) return;
        var full = carrier.TotalPixelsCount >= carrier.AvailablePixelsCount;
        // Once full (or carrying all the goal still needs), hand over everything that is taken before digging again.
        if (full || CarriesGoalNeed(carrier)) _isDelivering = true;
        if (_isDelivering)
        {
            if (Deliver(bot)) return;
            // A trip is over: the next one digs for the next point in turn.
            _isDelivering = false;
            _turn++;
        }
        if (full || _recycling)
        {
            if (Recycle(bot)) return;
            Activity = "full";
            return;
        }
        Dig(bot);
    }

    private bool PlayMine(PlayerBotLogicService bot)
    {
        _wayToMine ??= (from, to, straight) => WayTo(from, to, straight, 0.8f);
        _steer ??= Steer;
        var idle = Activity is "idle" or "full";
        if (!Mine.Update(this, _logic!, _wayToMine, _steer, idle)) return false;
        Activity = Mine.Activity;
        return true;
    }

    /// <summary>Walks to the best point that takes something carried and stands in it; false when no point takes anything.</summary>
    private bool Deliver(PlayerBotLogicService bot)
    {
        var carrier = bot.PixelContainer;
        var position = bot.Transform.Position;
        DeliveryPoint? best = null;
        var bestScore = float.MaxValue;
        foreach (var p in _points)
        {
            if (_restUntil.TryGetValue(p.Owner, out var until) && until > Time.TimeSinceStart) continue;
            if (!TakesFrom(p, carrier)) continue;
            // The point the digging was for comes first, whatever is nearer.
            var score = p.Priority * 1000 + Vector3.Distance(position, p.Position) - (p.Owner == _delivering ? 5f : 0f) - (p.Owner == _goal ? 100f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        if (best is not { } point)
        {
            _delivering = null;
            return false;
        }
        if (point.Owner != _delivering)
        {
            _delivering = point.Owner;
            _handOverStill = 0;
            _lastLoad = carrier.TotalPixelsCount;
        }
        var to = point.Position - position;
        to.Y = 0;
        if (to.Length() > 0.35f)
        {
            Activity = "delivering";
            Steer(WayTo(position, point.Position, to, 0.8f));
            return true;
        }
        // Standing in the detector: wait while pixels leave; when they stop, this point has had all it takes for now.
        Activity = "handing over";
        if (carrier.TotalPixelsCount < _lastLoad) _handOverStill = 0;
        else _handOverStill += Time.DeltaTime;
        _lastLoad = carrier.TotalPixelsCount;
        if (_handOverStill > 1.2f)
        {
            _restUntil[point.Owner] = Time.TimeSinceStart + 4f;
            _delivering = null;
        }
        return true;
    }

    private bool TakesFrom(DeliveryPoint p, IPixelContainer carrier)
    {
        foreach (var kind in _allKinds)
            if (carrier.GetPixelsCount(kind) > 0 && p.Accepts(kind)) return true;
        return false;
    }

    // Made with the autoplayer: as a static it was made the first time a point was weighed, which on an
    // island with everything built could be the middle of the next island's first frame.
    private readonly PixelType[] _allKinds = Enum.GetValues<PixelType>().Where(t => t != PixelType.None).ToArray();

    /// <summary>Every place that takes pixels now: open sites first, then factories and upgrade points.</summary>
    private void CollectPoints()
    {
        _points.Clear();
        _shops.Clear();
        _houses.Clear();
        _expanders.Clear();
        // Places of an island left behind go with it (kept, they would hold the whole island).
        _restKeys.Clear();
        foreach (var owner in _restUntil.Keys) if (owner.IsDestroyed) _restKeys.Add(owner);
        foreach (var owner in _restKeys) _restUntil.Remove(owner);
        _skipped.RemoveWhere(static b => b.Block is Component { IsDestroyed: true });
        var scenes = World.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            _sites.Clear();
            _factories.Clear();
            _upgrades.Clear();
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                var root = roots[r];
                root.CollectInChildren(_shops, includeInactive: false);
                root.CollectInChildren(_houses, includeInactive: false);
                root.CollectInChildren(_expanders, includeInactive: false);
                root.CollectInChildren(_sites, includeInactive: false);
                root.CollectInChildren(_factories, includeInactive: false);
                root.CollectInChildren(_upgrades, includeInactive: false);
            }
            foreach (var site in _sites)
                if (site.IsOpen && site.Detector is Component d)
                    _points.Add(new DeliveryPoint(site, d.Transform.Position, 0));
            foreach (var factory in _factories)
                if (factory.LimitData is not null && factory.Detector is Component d)
                    _points.Add(new DeliveryPoint(factory, d.Transform.Position, 1));
            foreach (var upgrade in _upgrades)
                if (!upgrade.IsFinished && upgrade.Detector is Component d)
                    _points.Add(new DeliveryPoint(upgrade, d.Transform.Position, 1));
        }
        _sites.Clear();
        _factories.Clear();
        _upgrades.Clear();
    }

    /// <summary>
    /// The kinds worth digging: what the open site takes, else what the factory or upgrade point
    /// whose turn it is takes, else whatever anything takes.
    /// </summary>
    private void WantedKinds(HashSet<PixelType> into)
    {
        into.Clear();
        _goal = null;
        var best = int.MaxValue;
        foreach (var p in _points) best = Math.Min(best, p.Priority);
        var count = 0;
        foreach (var p in _points) if (p.Priority == best) count++;
        if (count == 0) return;
        var pick = _turn % count;
        var turn = default(DeliveryPoint);
        foreach (var p in _points)
        {
            if (p.Priority != best) continue;
            if (pick-- == 0) { turn = p; break; }
        }
        _goal = turn.Owner;
        // An upgrade point takes its kinds in order: dig for the first one it still needs.
        var first = turn.Owner is FabricUpdateService upgrade ? upgrade.NextNeededKind() : FirstAccepted(turn);
        if (first != PixelType.None)
        {
            into.Add(first);
            return;
        }
        foreach (var p in _points)
        {
            if (p.Priority != best) continue;
            foreach (var kind in _allKinds)
                if (p.Accepts(kind)) into.Add(kind);
        }
    }

    private PixelType FirstAccepted(DeliveryPoint p)
    {
        foreach (var kind in _allKinds)
            if (p.Accepts(kind)) return kind;
        return PixelType.None;
    }

    /// <summary>Enough of what the goal still needs is on board to be worth the walk.</summary>
    private bool CarriesGoalNeed(IPixelContainer carrier)
    {
        foreach (var p in _points)
        {
            if (p.Owner != _goal) continue;
            foreach (var kind in _wanted)
            {
                var need = p.Remaining(kind);
                if (need > 0 && carrier.GetPixelsCount(kind) >= need) return true;
            }
        }
        return false;
    }

    // Room for every kind from the start: an island with nothing left to want never gave it any, and the
    // next island's first wish made it then.
    private readonly HashSet<PixelType> _wanted = new(Enum.GetValues<PixelType>().Length);

    private Vector3 WayTo(Vector3 position, Vector3 target, Vector3 straight, float contact)
    {
        if (LevelRoute.Crossing(Lift(position), position, target) is { } stand)
        {
            // The other level: onto the lift's platform first, and stand still there.
            _crossing = true;
            _wantsDown = !LevelRoute.IsBelow(_lift!, position);
            var toStand = stand - position;
            toStand.Y = 0;
            // Still on the platform since the last ride (or a refusal): the lift asks again only once
            // the bot has left its volume, so step right off before coming back.
            var served = _lift!.Liftable is ElelevatorMinerDetector { CurrentBot: { } bot } && bot == _logic?.PlayerBot.WaitService;
            if (!served) _steppingOff = 0;
            if (served && (_steppingOff > 0 || toStand.Length() < LevelRoute.StandRadius)) return StepOff();
            if (toStand.Length() < LevelRoute.StandRadius) return Vector3.Zero;
            target = stand;
            straight = toStand;
            contact = LevelRoute.StandRadius;
        }
        if (straight.Length() < contact) return straight;
        NavigationSystem.Of(World).CalculatePath(position, target, _path);
        var direction = _path.CornerCount > 1 ? _path.Corners[1] - position : straight;
        direction.Y = 0;
        // Off the surface's edge the path can start where the bot stands: head straight on.
        return direction.LengthSquared() < 1e-4f ? straight : direction;
    }

    private float _steppingOff;

    /// <summary>Off the platform, to be asked again: one side after another while a rail or wall holds the bot back.</summary>
    private Vector3 StepOff()
    {
        _steppingOff += Math.Max(Time.DeltaTime, 1e-4f);
        return ((int)(_steppingOff / 0.8f) % 4) switch
        {
            0 => _wantsDown ? -Vector3.UnitZ : Vector3.UnitX,
            1 => Vector3.UnitX,
            2 => Vector3.UnitZ,
            _ => -Vector3.UnitX,
        };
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
        var direction = WayTo(position, _target.WorldPosition, toBlock, ContactDistance);
        Activity = toBlock.Length() < ContactDistance ? "digging" : "walking";
        Steer(direction);
        TrackProgress(bot, position);
    }

    private void TrackProgress(PlayerBotLogicService bot, Vector3 position)
    {
        if (_target is null) return;
        if (_crossing)
        {
            // On the way to the lift the block is not getting nearer, and that is no reason to give it up.
            _stillFor = 0;
            _progressTarget = null;
            return;
        }
        var swinging = bot.GetComponent<BotWorkerService>()?.IsAttacking == true;
        var distance = Vector3.Distance(position, _target.WorldPosition);
        // Progress is a swing, a pixel, or getting closer; jitter against an edge is none of these.
        if (_target != _progressTarget || swinging || distance < _bestDistance - 0.1f || bot.PixelContainer.TotalPixelsCount != _progressLoad)
        {
            _progressTarget = _target;
            _bestDistance = distance;
            _progressLoad = bot.PixelContainer.TotalPixelsCount;
            _stillFor = 0;
            return;
        }
        _stillFor += Time.DeltaTime;
        if (_stillFor < StuckTime) return;
        // Nothing happens here: give this block up for a while and try another.
        _skipped.Add(_target);
        if (_skipped.Count > 12) _skipped.Clear();
        _target = null;
        _progressTarget = null;
        _stillFor = 0;
    }

    private void ChooseTarget(PlayerBotLogicService bot, Vector3 position)
    {
        var strength = bot.ItemOwner.CurrentItem?.BoostCount ?? 0;
        WantedKinds(_wanted);
        if (!ChooseTarget(position, strength, _wanted) && _wanted.Count > 0) ChooseTarget(position, strength, null);
    }

    private readonly List<PixelContainerService> _heaps = new(Room);

    private bool ChooseTarget(Vector3 position, int strength, HashSet<PixelType>? kinds)
    {
        PixelBlock? best = null;
        PixelContainerService? bestContainer = null;
        var bestDistance = float.MaxValue;
        // The heaps of every scene in the order a search of each scene finds them, into a kept list.
        _heaps.Clear();
        var scenes = World.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++) roots[r].CollectInChildren(_heaps, includeInactive: false);
        }
        foreach (var container in _heaps)
        {
            var blocks = container.Blocks;
            for (var i = 0; i < blocks.Count; i++)
            {
                var block = blocks[i];
                if (block.IsDisable || _skipped.Contains(block) || block.Block.PixelDropData.Weight > strength) continue;
                if (kinds is { Count: > 0 } && !kinds.Contains(block.Block.PixelBlockType)) continue;
                // Prefer staying at the heap already being dug.
                var d = Vector3.Distance(position, block.WorldPosition) - (container == _targetContainer ? 2f : 0f);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = block;
                    bestContainer = container;
                }
            }
        }
        _heaps.Clear();
        _target = best;
        _targetContainer = bestContainer;
        return best is not null;
    }

    // ------------------------------------------------------------------ shopping

    /// <summary>Seconds a shop or house is left alone after its popup was closed.</summary>
    public float ShopRest = 20f;
    /// <summary>Seconds spent looking at a popup before each press, as a player reads the offers.</summary>
    public float ThinkTime = 0.8f;
    private float _thought;

    private readonly List<ShopLogicService> _shops = new(Room);
    private readonly List<WorkerHouseService> _houses = new(Room);
    private UIControlSystem? _ui;
    private UiButton? _pressing;
    private int _pressFrames;
    private int _pressesThisVisit;
    private Component? _visiting;

    /// <summary>Presses buttons of an open shop or worker house popup: whatever is affordable, then close.</summary>
    private bool OperatePopup()
    {
        if (_pressing is { } held)
        {
            // Hold the finger down for two frames, then lift it: a tap as the UI sees one.
            if (_pressFrames-- > 0 && held.GetComponent<RectTransform>() is { } rt) World.Input.FeedPointer(0, rt.ScreenRect.Center);
            else _pressing = null;
            return true;
        }
        _ui ??= World.Scenes.ActiveScene.FindComponent<UIControlSystem>();
        if (_ui is null) return false;
        var panel = _ui.GetPanel<GamePanel>();
        var shop = panel.ShopContext;
        var house = panel.WorkerHouseContext;
        var exit = panel.LevelProgressContext;
        var info = panel.AdditionalInfoContext;
        var question = panel.ContextElement;
        UiButton? press = null;
        PanelElement? open = null;
        if (info.IsShown)
        {
            // A note from the guide: read it, then close it.
            open = info;
            press = info._doneBtn;
        }
        else if (question.IsOpen)
        {
            // The lift's question: yes when the way leads down, no when the bot only stood there.
            open = question;
            press = _wantsDown ? question._acceptBtn : question._declineBtn;
        }
        else if (exit.IsShown)
        {
            open = exit;
            press = exit.IsNextLevelLive ? exit._nextLevelBtn : exit._closeBtn;
            if (!exit.IsNextLevelLive) _exitRestUntil = Time.TimeSinceStart + ShopRest;
        }
        else if (shop.IsShown)
        {
            open = shop;
            press = Affordable(shop.EquipOffer) ?? Affordable(shop.CapacityOffer);
            if (press is null || _pressesThisVisit >= 8) press = shop.CloseButton;
        }
        else if (house.IsShown)
        {
            open = house;
            press = Affordable(house.HireOffer) ?? Affordable(house.UpgradeOffer);
            if (press is null || _pressesThisVisit >= 8) press = house.CloseButton;
        }
        if (open is null)
        {
            _pressesThisVisit = 0;
            return false;
        }
        Activity = "shopping";
        // Wait for the popup to finish sliding in, then take a moment over it.
        if (open.GetComponent<TweenSingleMovement>() is { IsMoving: true }) return true;
        _thought += Time.UnscaledDeltaTime;
        if (_thought < ThinkTime) return true;
        _thought = 0;
        if (open == question)
        {
            _pressesThisVisit = 0;
            Activity = _wantsDown ? "going down the lift" : "staying up";
        }
        else if (press == shop.CloseButton || press == house.CloseButton || open == exit || open == info)
        {
            if (_visiting is not null) _restUntil[_visiting] = Time.TimeSinceStart + ShopRest;
            _visiting = null;
            _pressesThisVisit = 0;
        }
        else
        {
            _pressesThisVisit++;
            Purchases++;
        }
        if (press == exit._nextLevelBtn) IslandsCompleted++;
        _pressing = press;
        _pressFrames = 2;
        return true;
    }

    private static UiButton? Affordable(ShopElement offer) =>
        offer.IsVisible && !offer.IsMaxed && offer.CanAfford ? offer.ChooseButton : null;

    /// <summary>Walks to a built shop or house that has something the money buys; false when there is none.</summary>
    private bool GoShopping(PlayerBotLogicService bot)
    {
        Component? best = null;
        var target = Vector3.Zero;
        var position = bot.Transform.Position;
        var bestDistance = float.MaxValue;
        _playerData ??= Autofac.ResolutionExtensions.Resolve<Foundation.PlayerData>(World.Project.Container);
        var money = _playerData.CurrentMoney;
        foreach (var shop in _shops)
        {
            if (shop.IsDestroyed || !shop.Detector.GameObject.ActiveInHierarchy || Resting(shop)) continue;
            var wants = (!shop.IsEquipMaxed && _logic!.IsEquipmentUpdatable() && money >= shop.EquipCost)
                || (!shop.IsCapacityMaxed && money >= shop.CapacityCost);
            if (wants) Consider(shop, shop.Detector.Transform.Position);
        }
        foreach (var house in _houses)
        {
            if (house.IsDestroyed || !house.IsReady || !house.Detector.GameObject.ActiveInHierarchy || Resting(house)) continue;
            var wants = (house.Workers.Count < house.MaxWorkers && money >= house.HireCost)
                || (house.Workers.Count > 0 && house.UpgradeLevel < house.MaxUpgradeLevel && money >= house.UpgradeCost);
            if (wants) Consider(house, house.Detector.Transform.Position);
        }
        if (best is null) return false;
        _visiting = best;
        Activity = "going shopping";
        var to = target - position;
        to.Y = 0;
        Steer(WayTo(position, target, to, 0.6f));
        return true;

        void Consider(Component owner, Vector3 at)
        {
            var d = Vector3.Distance(position, at);
            if (d >= bestDistance) return;
            bestDistance = d;
            best = owner;
            target = at;
        }
    }

    private Foundation.PlayerData? _playerData;

    // ------------------------------------------------------------------ the lift and the expanders

    private ElevatorService? _lift;
    private float _liftIn;
    private bool _crossing;
    private bool _wantsDown;

    /// <summary>The lift of the island the bot is on, looked up again now and then (islands change).</summary>
    private ElevatorService? Lift(Vector3 position)
    {
        _liftIn -= Time.DeltaTime;
        if (_lift is { IsDestroyed: false } && _liftIn > 0) return _lift;
        _liftIn = 2f;
        return _lift = LevelRoute.LiftNear(World, position);
    }

    /// <summary>Money kept back when paying an expander: what is left should still buy something.</summary>
    public int ExpanderReserve = 40;

    private readonly List<EnvironmentExpander> _expanders = new(Room);
    private EnvironmentExpander? _paying;
    private int _moneyAtSign;
    private float _signStill;

    /// <summary>Expanders the autoplayer finished paying, for the summary and tests.</summary>
    public int ExpandersPaid { get; private set; }

    /// <summary>
    /// Walks to an expander it can pay for with money to spare and stands at its sign while the
    /// coins fly; false when there is none to pay.
    /// </summary>
    private bool PayExpander(PlayerBotLogicService bot)
    {
        var money = _playerData?.CurrentMoney ?? 0;
        if (_paying is { } current && (current.IsDestroyed || current.IsComplete || !current.Detector.GameObject.ActiveInHierarchy))
        {
            if (!current.IsDestroyed && current.IsComplete) ExpandersPaid++;
            _paying = null;
        }
        if (_paying is null)
        {
            var position = bot.Transform.Position;
            var bestDistance = float.MaxValue;
            foreach (var e in _expanders)
            {
                if (e.IsDestroyed || e.IsComplete || !e.Detector.GameObject.ActiveInHierarchy || Resting(e)) continue;
                if (money < e.Missing + ExpanderReserve || money < e.Missing * 3 / 2) continue;
                var d = Vector3.Distance(position, e.Detector.Transform.Position);
                if (d >= bestDistance) continue;
                bestDistance = d;
                _paying = e;
            }
            if (_paying is null) return false;
            _moneyAtSign = money;
            _signStill = 0;
        }
        var sign = _paying;
        var at = sign.Detector.Transform.Position;
        var to = at - bot.Transform.Position;
        to.Y = 0;
        if (to.Length() > 0.35f)
        {
            Activity = "going to an expander";
            Steer(WayTo(bot.Transform.Position, at, to, 0.35f));
            _moneyAtSign = money;
            return true;
        }
        // Standing at the sign: coins fly while there is money; when they stop, leave it be for a while.
        Activity = "paying an expander";
        if (money < _moneyAtSign) _signStill = 0;
        else _signStill += Time.DeltaTime;
        _moneyAtSign = money;
        if (_signStill > 1.5f)
        {
            _restUntil[sign] = Time.TimeSinceStart + 15f;
            _paying = null;
        }
        return true;
    }

    // ------------------------------------------------------------------ recycling

    private bool _recycling;

    /// <summary>A full back that nothing takes: empty it at the recycler by the landing.</summary>
    private bool Recycle(PlayerBotLogicService bot)
    {
        var carrier = bot.PixelContainer;
        if (carrier.TotalPixelsCount == 0)
        {
            _recycling = false;
            return false;
        }
        RecyclerService? recycler = null;
        var position = bot.Transform.Position;
        // By index: the scenes are a read-only list, whose enumerator would be a new object on every call.
        var scenes = World.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
            if (scenes[i].FindComponent<RecyclerService>() is { } r && Vector3.Distance(r.Transform.Position, position) < 60) recycler = r;
        if (recycler is null) return false;
        _recycling = true;
        Activity = "recycling";
        var target = recycler._detector.Transform.Position;
        var to = target - position;
        to.Y = 0;
        if (to.Length() > 0.3f) Steer(WayTo(position, target, to, 0.3f));
        return true;
    }

    // ------------------------------------------------------------------ sailing on

    private float _exitRestUntil;
    private Levels.LevelProgressService? _exitStation;
    private Mine.MineLogicService? _mineLogic;

    /// <summary>Islands this autoplayer sent the boat on from.</summary>
    public int IslandsCompleted { get; private set; }

    /// <summary>Once the island's mine wall is full, walks onto the exit station (whose popup then sends the bot on).</summary>
    private bool GoToExit(PlayerBotLogicService bot)
    {
        if (_exitRestUntil > Time.TimeSinceStart) return false;
        if (_exitStation is null || _exitStation.IsDestroyed || _mineLogic is null || _mineLogic.IsDestroyed)
        {
            _exitStation = null;
            _mineLogic = null;
            var scenes = World.Scenes.LoadedScenes;
            for (var i = 0; i < scenes.Count; i++)
            {
                var scene = scenes[i];
                if (!scene.Name.StartsWith("Island", StringComparison.Ordinal)) continue;
                var station = scene.FindComponent<Levels.LevelProgressService>();
                var mine = scene.FindComponent<Mine.MineLogicService>();
                if (station is null || mine is null) continue;
                // The island the bot stands on, not one still loading or being left.
                if (Vector3.Distance(station.Transform.Position, bot.Transform.Position) > 60) continue;
                _exitStation = station;
                _mineLogic = mine;
            }
        }
        if (_exitStation is null || _mineLogic is null || !_mineLogic.IsMineCleared || _exitStation.IsOpen) return false;
        Activity = "sailing on";
        var position = bot.Transform.Position;
        var target = _exitStation._playerPixelDetector.Transform.Position;
        var to = target - position;
        to.Y = 0;
        Steer(WayTo(position, target, to, 0.3f));
        return true;
    }

    private bool Resting(Component owner) => _restUntil.TryGetValue(owner, out var until) && until > Time.TimeSinceStart;

    private void Steer(Vector3 direction)
    {
        // A player does not walk with the pause menu open (and the stick would move its focus).
        if (World.Time.TimeScale == 0) return;
        var flat = new Vector2(direction.X, direction.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        flat = Vector2.Normalize(flat);
        if (PushingInVain()) flat = new Vector2(-flat.Y, flat.X);
        World.Input.FeedGamepad(flat);
    }

    private Vector3 _steerFrom;
    private float _steerStill;

    /// <summary>
    /// Steering for seconds without getting anywhere (a rail, a corner the path cuts): a player
    /// would try sideways for a moment, and so does this.
    /// </summary>
    private bool PushingInVain()
    {
        var position = _logic?.PlayerBot.Transform.Position ?? Vector3.Zero;
        if (Vector3.DistanceSquared(position, _steerFrom) > 0.25f)
        {
            _steerFrom = position;
            _steerStill = 0;
            return false;
        }
        _steerStill += Time.DeltaTime;
        // After 4 s still, one second sideways, then straight on again.
        return _steerStill > 4f && (_steerStill - 4f) % 5f < 1f;
    }
}
