using System.Globalization;
using Isledig.Engine.Composition;
using Isledig.Engine.Effects;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Game.Foundation;

namespace Isledig.Game.Mine;

/// <summary>How many blows a crystal survives (it breaks on the next one).</summary>
public sealed class CrystallParameters
{
    public int TotalHitCount { get; init; } = 3;
    /// <summary>Authored with the crystal but not paid: the miner's blows pay.</summary>
    public int AddMoneyValue { get; init; }
}

/// <summary>
/// A crystal in a mine line. Each blow is saved ("/crystall_{id}_{level}") with the miners' pay, a
/// moment later in one write for a burst of blows and at the latest when the run ends; the crystal
/// breaks on the blow after its budget, and one restored as broken breaks again silently.
/// </summary>
public sealed class CrystallItem : Component
{
    public int _crystallId;
    public CrystallParameters _crystallParameters = new();
    public MeshRenderer? _renderer;
    public ParticleEffect? _shinessEffect;
    public ParticleEffect? _hitEffect;
    public Transform DigPoint = null!;

    [Receive] private PlayerData _playerData = null!;
    [Receive] private SaveFiles _saveFiles = null!;
    [Receive] private WriteBehind _writeBehind = null!;

    private int _curHitCount;
    private DataSerializator<int> _hitCountSerializator = null!;

    public event EventHandler? OnDestroyCrystall;

    public int CurHitCount => _curHitCount;
    /// <summary>Broken: more blows taken than its budget (the engine's components already use <c>IsDestroyed</c> for destruction).</summary>
    public bool IsBroken => _curHitCount > _crystallParameters.TotalHitCount;
    public string SavePath => string.Format(CultureInfo.InvariantCulture, "/crystall_{0}_{1}", _crystallId, _playerData.CurrentLevel);

    protected override void Awake()
    {
        // First, so the crystal has hidden itself before any miner hears of the break.
        OnDestroyCrystall += OnBreak;
        _hitCountSerializator = new DataSerializator<int>(_saveFiles, SavePath);
    }

    protected override void Start()
    {
        _curHitCount = _hitCountSerializator.CurrentPixelInsatances;
        CheckBreak();
    }

    public void TakeDamage()
    {
        _curHitCount += 1;
        _hitCountSerializator.UpdateLater(_curHitCount, _writeBehind);
        _hitEffect?.Play();
        CheckBreak();
    }

    private void CheckBreak()
    {
        if (IsBroken) OnDestroyCrystall?.Invoke(this, EventArgs.Empty);
    }

    private void OnBreak(object? sender, EventArgs e)
    {
        // Handlers run from the list taken when the event was raised: the miner still hears this break.
        OnDestroyCrystall = null;
        _shinessEffect?.Stop();
        if (_renderer is not null) _renderer.Visible = false;
    }
}
