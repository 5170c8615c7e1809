using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;

namespace Isledig.Game.UI;

/// <summary>
/// The counter strip of the game screen: one counter per pixel kind (what the player's bot
/// carries), the money counter and the tetromino counter. The carrier reports per-kind counts,
/// the domes report each tetromino, and money is read every frame.
/// </summary>
public sealed class PixelsVisualGrid : Component, Bots.ICarriedPixelsView
{
    public IdentificatorContainer _container = new();
    /// <summary>Template of a pixel-kind counter (not in a scene).</summary>
    public PixelVisualData _pixelVisualTemplate = null!;
    public PixelVisualData _diamondData = null!;
    public PixelVisualData _tetrominoData = null!;
    /// <summary>Parent of the pixel-kind counters.</summary>
    public Transform _gridTarget = null!;

    [Receive] private PlayerData _playerData = null!;
    [Receive] private ILevelStatus _levelStatus = null!;

    private Dictionary<PixelType, PixelVisualData>? _dict;
    private bool _subscribed;

    /// <summary>The money counter's rectangle on the screen (pixels, top-left origin).</summary>
    public UiRect DiamondDataRect => _diamondData.GetComponent<RectTransform>()?.ScreenRect ?? default;

    public PixelVisualData DiamondData => _diamondData;
    public PixelVisualData TetrominoData => _tetrominoData;

    /// <summary>The counter of a pixel kind, or none.</summary>
    public PixelVisualData? CounterOf(PixelType type) => Counters.GetValueOrDefault(type);

    // A bot spawned while the scene is being set up may report before this grid's Awake.
    private Dictionary<PixelType, PixelVisualData> Counters => _dict ?? Build();

    protected override void Awake() => _ = Counters;

    protected override void Start()
    {
        _levelStatus.OnClearLevel += OnClearLevel;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _levelStatus.OnClearLevel -= OnClearLevel;
        _subscribed = false;
    }

    protected override void Update() => _diamondData.UpdateData(_playerData.CurrentMoney);

    public void UpdateData(PixelType pt, int curCount)
    {
        if (Counters.TryGetValue(pt, out var counter)) counter.UpdateData(curCount);
    }

    /// <summary>One tetromino more or less. Every pixel-kind counter hides until the carrier next reports its kind.</summary>
    public void UpdateTetrominoData(bool isAdd)
    {
        _tetrominoData.UpdateData(isAdd ? 1 : -1);
        foreach (var counter in Counters.Values) counter.UpdateData(0);
    }

    private void OnClearLevel(object? sender, EventArgs e) => _tetrominoData.SetClear();

    private Dictionary<PixelType, PixelVisualData> Build()
    {
        var dict = new Dictionary<PixelType, PixelVisualData>();
        _dict = dict;
        _diamondData.Init();
        _tetrominoData.Init();
        foreach (var identificator in _container.Identificators)
        {
            var copy = GameObject.World!.Instantiate(_pixelVisualTemplate.GameObject, _gridTarget);
            var counter = copy.GetComponent<PixelVisualData>()!;
            counter.Init(identificator.PixelSprite.SpriteRef, identificator.PixelSprite.PixelColor);
            // A second counter for one kind is an authoring fault: the map refuses it.
            dict.Add(identificator.PixelType, counter);
        }
        return dict;
    }
}

/// <summary>Binds the scene's counter strip.</summary>
public sealed class PixelsGridInstaller : Installer
{
    public PixelsVisualGrid _grid = null!;
    public override void InstallBindings(Bindings bindings)
    {
        bindings.Instance(_grid);
        bindings.Instance<Bots.ICarriedPixelsView>(_grid);
    }
}
