/*
 * Turns mine events into coin bursts and pulses a material's colour. MineFeedback hears of paid
 * cells through one subscription made at start, but has to poll the lines for miners, because a
 * line has none until it opens. MinePadGlow runs independently, driven by time alone.
 */
using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Mine;

/// <summary>Coins fly to the money counter for every paid wall cell and every miner's blow.</summary>
public sealed class MineFeedback : Component
{
    public MineLogicService _mine = null!;
    public CoinBurst _coins = null!;

    private readonly List<MineLineService> _watched = new();
    /// <summary>
    /// Add returns false for a known miner, so polling every frame still hooks each one once;
    /// OnDestroy unhooks from this same set.
    /// </summary>
    private readonly HashSet<MinerBotLogicService> _miners = new();
    private Action<MinerBotLogicService, CrystallItem> _onBlow = null!;

    protected override void Awake() => _onBlow = OnBlow;

    protected override void Start()
    {
        _mine.OnCellPaid += OnCellPaid;
        _watched.AddRange(_mine.Lines);
    }

    protected override void OnDestroy()
    {
        _mine.OnCellPaid -= OnCellPaid;
        foreach (var m in _miners) m.OnBlow -= _onBlow;
    }

    protected override void Update()
    {
        // Miners appear when their line opens.
        for (var i = 0; i < _watched.Count; i++)
            if (_watched[i].Miner is { } miner && _miners.Add(miner)) miner.OnBlow += _onBlow;
    }

    private void OnCellPaid(Pixels.DetectorTetromino cell) => _coins.Spawn(cell.Transform.Position);

    private void OnBlow(MinerBotLogicService miner, CrystallItem crystall)
    {
        if (OnScreen(crystall.Transform.Position)) _coins.Spawn(crystall.Transform.Position + new Vector3(0, 0.2f, 0));
    }

    /// <summary>
    /// False without a main camera. The Z test rejects points behind the camera, whose X and Y
    /// could still land inside the screen.
    /// </summary>
    private bool OnScreen(Vector3 world)
    {
        if (World.Render.MainCamera is not { } camera) return false;
        var s = camera.WorldToScreenPoint(world);
        return s.Z > 0 && s.X >= 0 && s.Y >= 0 && s.X <= camera.ScreenSize.X && s.Y <= camera.ScreenSize.Y;
    }
}

/// <summary>Makes the mine pad's material breathe between two colours.</summary>
public sealed class MinePadGlow : Component
{
    public Material _material = null!;
    public Color _dim = Color.FromHex("#2fa8ff");
    public Color _bright = Color.FromHex("#b8ecff");
    public float _period = 1.6f;

    protected override void Update()
    {
        // Maps the sine from -1..1 to 0..1: with a period of 1.6, t is 0.5 at 0 s, 1 at 0.4 s and
        // 0 at 1.2 s. The period must not be zero.
        var t = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * MathF.Tau / _period);
        _material.Color = Color.Lerp(_dim, _bright, t);
    }
}
