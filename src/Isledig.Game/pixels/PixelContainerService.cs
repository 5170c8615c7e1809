/*
 * Tracks the blocks of one heap from being dug out to growing back. Start wraps each child block
 * in a PixelBlock and subscribes to its events, which carry the block's index in the array. A
 * block that has taken enough hits raises OnDisable and joins the disabled list; Update then
 * advances its timer until the block's own Enable raises OnEnable, which takes it off the list
 * again. Trigger callbacks count the visitors inside, and any count above zero pauses all
 * regrowth. Bots ask here for the nearest block still standing.
 */
using System.Numerics;
using Isledig.Engine.Audio;
using Isledig.Engine.Composition;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Vfx;

namespace Isledig.Game.Pixels;

/// <summary>A block as its container sees it: its regrowth delay and how long it has been dug out.</summary>
public sealed class PixelBlock
{
    private readonly IIdentificable _pixelBehaviour;
    private readonly float _timeToEnable;
    private readonly Vector3 _pixelPosition;
    /// <summary>
    /// Seconds counted while dug out; it stands still, without being reset, while a bot is in the
    /// heap.
    /// </summary>
    private float _disableCurTime;

    public PixelBlock(IIdentificable pixelBehaviour, float timeToEnable, Vector3 worldPosition, Random random)
    {
        _pixelBehaviour = pixelBehaviour;
        // Drawn once per block: between T + 1 and 2T seconds.
        _timeToEnable = 1f + random.NextSingle() * (timeToEnable - 1f) + timeToEnable;
        _pixelPosition = worldPosition;
    }

    public bool IsDisable { get; set; }
    public Vector3 WorldPosition => _pixelPosition;
    public IIdentificable Block => _pixelBehaviour;
    public float TimeToEnable => _timeToEnable;
    public float DisableCurTime => _disableCurTime;

    public void UpdateDisableCurTime(float deltaTime)
    {
        _disableCurTime += deltaTime;
        if (_disableCurTime < _timeToEnable) return;
        // Cleared before Enable so the next digging starts from zero; Enable leads back to
        // OnEnablePixel, which removes this block from the list being walked.
        _disableCurTime = 0;
        _pixelBehaviour.Enable();
    }
}

/// <summary>
/// A heap of pixel blocks. Dug-out blocks grow back after their delay, but only while no bot is
/// inside its volume; bots inside may move freely (their position lock is released).
/// </summary>
public sealed class PixelContainerService : Component, ITriggerListener
{
    /// <summary>
    /// Part of the save name together with the level, so containers of one level need different ids
    /// or they share one saved flag.
    /// </summary>
    public int _id;
    public IdentificatorContainer _idsContainer = new();
    public PixelDropData _mainPixelData = null!;
    public bool _isEnabled = true;
    public bool _isAvailableToBot;
    /// <summary>Seed of the regrowth delays, so a container behaves the same on every run.</summary>
    public int _seed = 1;

    [Receive] private PlayerData _playerData = null!;
    [Receive] private IVFXControllable _vfxControllable = null!;
    [Receive(Optional = true)] private NavMeshUpdater? _navMeshUpdater;
    [Receive(Optional = true)] private ISoundPlayer? _sounds;

    private BoxCollider _collider = null!;
    private PixelBlock[] _blocks = [];
    private readonly List<PixelBlock> _disabledBlocks = new();
    /// <summary>
    /// Visitor colliders now inside; regrowth runs only at zero, so each enter must be matched by
    /// an exit.
    /// </summary>
    private int _containsBotCount;
    private DataSerializator<bool> _pixelContainerSerializator = null!;

    public readonly List<Transform> CurrentBots = new();

    public PixelDropData MainPixelData => _mainPixelData;
    public bool IsEnabled => _isEnabled;
    public bool IsAvailableToBot => _isAvailableToBot;
    public int Id => _id;
    public IReadOnlyList<PixelBlock> Blocks => _blocks;
    public int DisabledCount => _disabledBlocks.Count;
    public int BotsInside => _containsBotCount;

    [Receive]
    private void Constructor(SaveFiles saveFiles)
    {
        // Needs _playerData already received, because the level is read here to build the name.
        _pixelContainerSerializator = new DataSerializator<bool>(saveFiles, string.Format("/pix_{0}_{1}", _id, _playerData.CurrentLevel));
    }

    protected override void Awake()
    {
        _collider = GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"Pixel container '{Name}' has no box collider.");
        // Set whatever was authored: the visitor count depends on the trigger callbacks.
        _collider.IsTrigger = true;
    }

    protected override void Start()
    {
        // A container authored as available stays so; otherwise the saved flag decides.
        if (!_isAvailableToBot) _isAvailableToBot = _pixelContainerSerializator.CurrentPixelInsatances;
        var found = GameObject.GetComponentsInChildren<PixelBlockBehaviour>();
        if (found.Length == 0) throw new NullReferenceException("Cant find Identificable");
        // One generator serves all blocks in turn, so a block's delay depends on its place among
        // the children as well as on the seed.
        var random = new Random(_seed);
        _blocks = new PixelBlock[found.Length];
        for (var i = 0; i < found.Length; i++)
        {
            var block = found[i];
            var identificator = _idsContainer.Find(block.PixelBlockType)
                ?? throw new InvalidOperationException($"No identificator for {block.PixelBlockType}.");
            _blocks[i] = new PixelBlock(block, identificator.TimeToEnable, block.Transform.Position, random);
            // The index must be set before a block can raise events, since the handlers find its
            // entry by it.
            block.IdInArray = i;
            block.OnDisable += OnDisablePixel;
            block.OnEnable += OnEnablePixel;
        }
    }

    protected override void Update()
    {
        if (_containsBotCount > 0 || _disabledBlocks.Count == 0) return;
        var dt = Time.DeltaTime;
        // Backwards, because a block that grows back leaves the list as it is counted.
        for (var i = _disabledBlocks.Count - 1; i >= 0; i--)
            if (i < _disabledBlocks.Count) _disabledBlocks[i].UpdateDisableCurTime(dt);
    }

    public PixelBlock? GetNearestPixelBlock(Vector3 curPosition)
    {
        // Also covers an empty array, where both counts are zero.
        if (_disabledBlocks.Count == _blocks.Length) return null;
        PixelBlock? best = null;
        var bestDistance = float.MaxValue;
        foreach (var b in _blocks)
        {
            if (b.IsDisable) continue;
            var d = Vector3.Distance(curPosition, b.WorldPosition);
            // Strictly less, so of two equally near blocks the earlier one in the array wins.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }
        return best;
    }

    public void DoAvailableForBot()
    {
        _isAvailableToBot = true;
        _pixelContainerSerializator.UpdatePixelContainer(true);
    }

    public void DoEnable() => _isEnabled = true;

    private void OnDisablePixel(object sender, int index)
    {
        var block = _blocks[index];
        // A hit on a block already dug out raises OnDisable again; without this check it would be
        // listed twice and repeat the smoke and sound.
        if (_disabledBlocks.Contains(block)) return;
        block.IsDisable = true;
        _disabledBlocks.Add(block);
        _vfxControllable.PlayVFX(VFXType.SmokeExplosion, block.WorldPosition + Vector3.UnitY, Vector3.Zero);
        _sounds?.PlayAt(SoundCue.BlockDugOut, block.WorldPosition);
        // The block switches its obstacle off before raising the event, so the rebuilt surface can
        // include its ground.
        _navMeshUpdater?.RequestUpdate();
    }

    private void OnEnablePixel(object sender, int index)
    {
        if (_blocks.Length <= index) return;
        var block = _blocks[index];
        // Enable also raises the event for blocks that were never dug out; those are not listed
        // and need no surface rebuild.
        if (!_disabledBlocks.Remove(block)) return;
        block.IsDisable = false;
        _navMeshUpdater?.RequestUpdate();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<IHeapVisitor>() is not { } visitor) return;
        visitor.OnHeapEntered();
        _containsBotCount += 1;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<IHeapVisitor>() is not { } visitor) return;
        visitor.OnHeapLeft();
        _containsBotCount -= 1;
    }
}

/// <summary>Binds the island's pixel containers, for the bots and guides that look for blocks.</summary>
public sealed class PixelContainerInstaller : Installer
{
    public PixelContainerService[] _pixelContainer = [];

    public override void InstallBindings(Bindings bindings) => bindings.Instance(_pixelContainer);
}

/// <summary>Marks the object that authored an island's pixel heaps; it does nothing while the game runs.</summary>
public sealed class PixelCreatorService : Component;
