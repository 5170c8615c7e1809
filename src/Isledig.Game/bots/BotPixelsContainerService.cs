using System.Numerics;
using Isledig.Engine.Audio;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Engine.Tweening;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;

namespace Isledig.Game.Bots;

/// <summary>How other parts of the game use a bot's carrier.</summary>
public interface IPixelContainer
{
    /// <summary>The capacity: the most pixels the carrier stacks.</summary>
    int AvailablePixelsCount { get; }

    /// <summary>The pixels carried now.</summary>
    int TotalPixelsCount { get; }

    /// <summary>Name of the save file, without the leading "/".</summary>
    string ContainerId { get; set; }

    /// <summary>Opens the save file named by <see cref="ContainerId"/> and restacks its pixels.</summary>
    void LoadContainerFromFile();

    void UpdateCapacity(int curValue);

    /// <summary>Launches one loose pixel from <paramref name="position"/>; it jumps onto the bot and stacks there.</summary>
    void AddPixel(PixelDropData pixelDropData, PixelType pixelType, Vector3 position);

    /// <summary>Stacks up to the kind's drop count of pixels at once, as room allows.</summary>
    void AddPixels(PixelDropData pixelDropData, PixelType pixelType);

    /// <summary>Takes the oldest pixel of the kind out of the stack; its object stays where it is.
    /// The carrier must hold one (<see cref="GetPixelsCount"/> &gt; 0).</summary>
    PixelInstance GetPixel(PixelType pixelType);

    /// <summary>Takes the oldest pixel of the kind and makes it jump to <paramref name="target"/>; returns the kind taken.
    /// The carrier must hold one.</summary>
    PixelType RemovePixel(PixelType pixelType, Vector3 target);

    int GetPixelsCount(PixelType type);
}

/// <summary>
/// The pixels stacked on a bot's back in a small grid of slots, filled from a cursor column by
/// column, row by row, then layer by layer backwards. The list of carried kinds is saved after
/// every change so the stack survives a restart.
/// </summary>
public sealed class BotPixelsContainerService : Component, IPixelContainer
{
    /// <summary>Seconds a loose pixel takes to jump onto the bot, or off it to a taker.</summary>
    public const float JumpDuration = 0.45f;

    public Transform _parent = null!;
    public int _maxPixelCount = 10;
    public int _xStepMax = 2;
    public int _yStepMax = 8;
    public int _zStepMax = 4;
    public Vector3 _deltaStep = new(0.14f, 0.27f, 0.27f);
    public bool _isNeedToVisual;
    /// <summary>Draws the pixel objects in one batch; without it each keeps its own mesh renderer.</summary>
    public PixelStackRenderer? _stackRenderer;

    // The screen counters exist only in the main scene; a bot set up elsewhere works without them.
    [Receive(Optional = true)] private ICarriedPixelsView? _pixelsVisualGrid;
    [Receive(Optional = true)] private PixelCapacityVisualizer? _pixelCounterVisualize;
    // Optional so that a missing asset meets the loader's own error rather than a wiring failure.
    [Receive(Optional = true)] private DropPixelContainer? _dropPixelContainer;
    [Receive] private ILevelStatus _levelStatus = null!;
    [Receive] private SaveFiles _saveFiles = null!;
    [Receive(Optional = true)] private ISoundPlayer? _sounds;

    private DataSerializator<PixelType[]>? _containerSerialization;
    private int _curCount;
    private int _curXStep;
    private int _curYStep;
    private int _curZStep;
    private readonly LinkedList<PixelInstance> _currentContainer = new();
    // Links and records of pixels taken off the stack, reused for the next ones stacked.
    private readonly Stack<LinkedListNode<PixelInstance>> _freeNodes = new();
    private readonly Stack<PixelInstance> _freeInstances = new();
    private bool _subscribed;
    private bool _restoring;

    public int AvailablePixelsCount => _maxPixelCount;
    public int TotalPixelsCount => _currentContainer.Count;
    public string ContainerId { get; set; } = "";

    /// <summary>The slot the next pixel goes to.</summary>
    public (int X, int Y, int Z) Cursor => (_curXStep, _curYStep, _curZStep);

    /// <summary>The carried pixels, oldest first.</summary>
    public IReadOnlyCollection<PixelInstance> Pixels => _currentContainer;

    /// <summary>The kind of the pixel stacked last, or none when nothing is carried.</summary>
    public PixelType NewestKind => _currentContainer.Last?.Value.TypeOfPixel ?? PixelType.None;

    /// <summary>The save file, once <see cref="LoadContainerFromFile"/> has opened it.</summary>
    public DataSerializator<PixelType[]>? Serialization => _containerSerialization;

    /// <summary>Where a slot sits under <see cref="_parent"/>: two columns either side of the middle, rows up, layers back.</summary>
    public Vector3 SlotPosition(int x, int y, int z) => new(_deltaStep.X * (1 - 2 * x), _deltaStep.Y * y, -_deltaStep.Z * z);

    protected override void Start()
    {
        if (_isNeedToVisual && _pixelsVisualGrid is null) Log.Error("Cant find Pixels Visual Grid !");
        _levelStatus.OnClearLevel += OnClearLevel;
        _subscribed = true;
        KeepRoomForCapacity();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _levelStatus.OnClearLevel -= OnClearLevel;
        _subscribed = false;
        _pool.Clear(World);
    }

    // Pixel objects are reused rather than copied from their template for every pickup.
    private readonly PixelObjectPool _pool = new();
    private Action<GameObject>? _adopt;
    private Action<GameObject> AdoptPixel => _adopt ??= p => _stackRenderer?.Adopt(p);

    public void LoadContainerFromFile()
    {
        _containerSerialization = new DataSerializator<PixelType[]>(_saveFiles, "/" + ContainerId);
        if (_dropPixelContainer is null)
        {
            Log.Error("Cant find Drop Pixel Container !");
            return;
        }
        if (_containerSerialization.CurrentPixelInsatances is not { } saved) return;
        // Stacking what the file holds is not a change to save.
        _restoring = true;
        try
        {
            foreach (var kind in saved)
            {
                var data = _dropPixelContainer.GetDropDataByType(kind);
                if (data is null)
                {
                    Log.Warning($"{nameof(DropPixelContainer)} hasn't {kind} type!");
                    continue;
                }
                StackPixels(data, kind, 1);
            }
        }
        finally
        {
            _restoring = false;
        }
    }

    public void UpdateCapacity(int curValue)
    {
        _maxPixelCount = curValue;
        _pixelCounterVisualize?.UpdateMaxCount(_maxPixelCount);
        KeepRoomForCapacity();
    }

    /// <summary>
    /// Makes, for the capacity now, the save's list of kinds for every stack height, as many
    /// flights as pixels fit on the back (a dig drops several at once and a hand-over sends them
    /// off one after another) and room to keep that many links and records: filling up and
    /// emptying the stack then makes nothing in play. A few kilobytes at most, as capacities are
    /// tens of pixels.
    /// </summary>
    private void KeepRoomForCapacity()
    {
        var max = Math.Max(0, _maxPixelCount);
        if (_kindsBySize.Length <= max) Array.Resize(ref _kindsBySize, max + 1);
        for (var n = 0; n <= max; n++) _kindsBySize[n] ??= new PixelType[n];
        for (; _flightsMade < max; _flightsMade++) _freeFlights.Push(new Flight(this));
        _freeNodes.EnsureCapacity(max);
        _freeInstances.EnsureCapacity(max);
        // Records and links for a full back; a kept record is described anew when it is stacked.
        for (; _recordsMade < max; _recordsMade++)
        {
            var record = new PixelInstance(PixelType.None, null!, default);
            _freeInstances.Push(record);
            _freeNodes.Push(new LinkedListNode<PixelInstance>(record));
        }
    }

    private int _flightsMade;
    private int _recordsMade;

    public void AddPixel(PixelDropData pixelDropData, PixelType pixelType, Vector3 position)
    {
        var world = World;
        var template = TemplateOf(pixelDropData);
        var r = RandomInsideUnitCircle(world.Tweens.Random).X;
        var flying = _pool.Get(world, template, null, new Vector3(position.X + 0.8f * r, position.Y, position.Z), 1.25f, AdoptPixel);
        var flight = TakeFlight(world, flying, pixelDropData, pixelType, stacks: true);
        flying.Transform.PlayJumpWithShake(Transform.Position, 2f, 1, JumpDuration, 90f, 10, 90f, shakeFadeOut: true, flight.Land);
    }

    public void AddPixels(PixelDropData pixelDropData, PixelType pixelType) =>
        StackPixels(pixelDropData, pixelType, pixelDropData.DropCount);

    public PixelInstance GetPixel(PixelType pixelType)
    {
        var chosen = _currentContainer.First;
        while (chosen is not null && chosen.Value.TypeOfPixel != pixelType) chosen = chosen.Next;
        if (chosen is null) throw new InvalidOperationException($"The carrier holds no {pixelType}.");

        // Every newer pixel slides into its predecessor's slot, so the freed slot ends up at the top.
        var freedPosition = chosen.Value.Object.Transform.LocalPosition;
        var freedSteps = chosen.Value.Steps;
        for (var node = chosen.Next; node is not null; node = node.Next)
        {
            var p = node.Value;
            var t = p.Object.Transform;
            (t.LocalPosition, freedPosition) = (freedPosition, t.LocalPosition);
            (p.Steps, freedSteps) = (freedSteps, p.Steps);
        }
        (_curXStep, _curYStep, _curZStep) = freedSteps;

        _currentContainer.Remove(chosen);
        var taken = chosen.Value;
        _freeNodes.Push(chosen);
        Save();
        _curCount -= 1;
        if (_isNeedToVisual) _pixelsVisualGrid?.UpdateData(pixelType, GetPixelsCount(pixelType));
        return taken;
    }

    public PixelType RemovePixel(PixelType pixelType, Vector3 target)
    {
        var pixel = GetPixel(pixelType);
        _pixelCounterVisualize?.RemovePixel(TopPosition());
        _sounds?.PlayAt(SoundCue.PixelHandedOver, Transform.Position);
        var flight = TakeFlight(World, pixel.Object, null, pixel.TypeOfPixel, stacks: false);
        pixel.Object.Transform.PlayJumpWithShake(target, 1.5f, 1, JumpDuration, 90f, 10, 90f, shakeFadeOut: true, flight.Land);
        // Taken here, the record went to nobody else: the next stacked pixel reuses it.
        var kind = pixel.TypeOfPixel;
        _freeInstances.Push(pixel);
        return kind;
    }

    public int GetPixelsCount(PixelType type)
    {
        var count = 0;
        foreach (var p in _currentContainer)
            if (p.TypeOfPixel == type) count++;
        return count;
    }

    /// <summary>
    /// Stacks up to <paramref name="remaining"/> pixels from the cursor on, column fastest, then row,
    /// then layer. A stop (nothing left to stack, or full) leaves the cursor on the slot it stopped
    /// at; running off the last layer wraps the cursor to the first slot and stacks nothing more.
    /// </summary>
    private void StackPixels(PixelDropData data, PixelType pixelType, int remaining)
    {
        while (_curZStep < _zStepMax)
        {
            while (_curYStep < _yStepMax)
            {
                while (_curXStep < _xStepMax)
                {
                    if (remaining <= 0 || _curCount >= _maxPixelCount) return;
                    StackOne(data, pixelType);
                    _curXStep += 1;
                    remaining -= 1;
                }
                _curXStep = 0;
                _curYStep += 1;
            }
            _curYStep = 0;
            _curZStep += 1;
        }
        _curZStep = 0;
    }

    private void StackOne(PixelDropData data, PixelType pixelType)
    {
        _curCount += 1;
        var local = SlotPosition(_curXStep, _curYStep, _curZStep);
        var copy = _pool.Get(World, TemplateOf(data), _parent, local, 1f, AdoptPixel);
        _pixelCounterVisualize?.AddPixel(local);
        var steps = (_curXStep, _curYStep, _curZStep);
        var instance = _freeInstances.TryPop(out var kept) ? kept.Reuse(pixelType, copy, steps) : NewRecord(pixelType, copy, steps);
        if (_freeNodes.TryPop(out var node))
        {
            node.Value = instance;
            _currentContainer.AddLast(node);
        }
        else _currentContainer.AddLast(instance);
        Save();
        if (!_restoring) _sounds?.PlayAt(SoundCue.PixelLands, Transform.Position);
        if (_isNeedToVisual) _pixelsVisualGrid?.UpdateData(pixelType, GetPixelsCount(pixelType));
    }

    private PixelInstance NewRecord(PixelType pixelType, GameObject copy, (int X, int Y, int Z) steps)
    {
        _recordsMade++;
        return new PixelInstance(pixelType, copy, steps);
    }

    private void OnClearLevel(object? sender, EventArgs e)
    {
        if (_currentContainer.Count == 0) return;
        foreach (var p in _currentContainer)
        {
            _pixelCounterVisualize?.RemovePixel(TopPosition());
            _pool.Release(World, p.Object);
            if (_isNeedToVisual) _pixelsVisualGrid?.UpdateData(p.TypeOfPixel, 0);
        }
        _currentContainer.Clear();
        _curCount = 0;
        (_curXStep, _curYStep, _curZStep) = (0, 0, 0);
        Save();
    }

    /// <summary>Local position of the newest pixel's object, or the stack's foot when nothing is carried.</summary>
    private Vector3 TopPosition() =>
        _curCount <= 0 || _currentContainer.Last is null ? Vector3.Zero : _currentContainer.Last.Value.Object.Transform.LocalPosition;

    // Before the save file is opened there is nowhere to write; the bot kinds open it at once.
    private void Save()
    {
        if (_restoring || _containerSerialization is null) return;
        // One list of kinds per stack height, rewritten in place: the file is encoded before this returns.
        var n = _currentContainer.Count;
        if (_kindsBySize.Length <= n) Array.Resize(ref _kindsBySize, Math.Max(n + 1, _maxPixelCount + 1));
        var kinds = _kindsBySize[n] ??= new PixelType[n];
        var i = 0;
        foreach (var p in _currentContainer) kinds[i++] = p.TypeOfPixel;
        _containerSerialization.UpdatePixelContainer(kinds);
    }

    private PixelType[]?[] _kindsBySize = [];

    /// <summary>A pixel in the air and what its landing does; reused for later flights.</summary>
    private sealed class Flight
    {
        public Flight(BotPixelsContainerService owner)
        {
            Owner = owner;
            Land = OnLand;
        }

        public BotPixelsContainerService Owner { get; }
        /// <summary>Made once, so starting a flight makes no delegate.</summary>
        public Action Land { get; }
        public World World = null!;
        public GameObject Pixel = null!;
        public PixelDropData? Data;
        public PixelType Kind;
        /// <summary>Lands on the bot and stacks there; otherwise it was handed over and is put away.</summary>
        public bool Stacks;

        private void OnLand()
        {
            var (world, pixel, data, kind, stacks) = (World, Pixel, Data, Kind, Stacks);
            World = null!;
            Pixel = null!;
            Data = null;
            Owner._freeFlights.Push(this);
            Owner._pool.Release(world, pixel);
            // The bot may have gone while its pixel was in the air.
            if (stacks && !Owner.IsDestroyed) Owner.AddPixels(data!, kind);
        }
    }

    // A flight stopped before it lands (its pixel destroyed with the scene) is simply not reused.
    private readonly Stack<Flight> _freeFlights = new();

    private Flight TakeFlight(World world, GameObject pixel, PixelDropData? data, PixelType kind, bool stacks)
    {
        if (!_freeFlights.TryPop(out var flight))
        {
            flight = new Flight(this);
            _flightsMade++;
        }
        flight.World = world;
        flight.Pixel = pixel;
        flight.Data = data;
        flight.Kind = kind;
        flight.Stacks = stacks;
        return flight;
    }

    private static GameObject TemplateOf(PixelDropData data) =>
        data.PixelTemplate ?? throw new InvalidOperationException($"Pixel drop data of {data.TypeOfPixel} has no pixel template.");

    private static Vector2 RandomInsideUnitCircle(Random random)
    {
        while (true)
        {
            var p = new Vector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            if (p.LengthSquared() <= 1) return p;
        }
    }
}
