using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Game.Bots;
using Isledig.Game.Foundation;
using Isledig.Game.Pixels;

namespace Isledig.Game.Environments;

/// <summary>
/// A scrap bin by the landing that takes any pixel the player carries, newest first, for a coin
/// each. Without it a back full of a kind nothing on the island takes any more could never be
/// emptied, and with no room left the bot could not dig again.
/// </summary>
public sealed class RecyclerService : Component
{
    public EnvironmentPixelDetector _detector = null!;
    public float _dropPixelDelay = 0.08f;
    /// <summary>Coins paid per pixel; raw pixels are worth far less than tetrominoes in the mine.</summary>
    public int _payPerPixel = 1;
    public Transform? _collectTarget;

    [Receive] private PlayerData _playerData = null!;

    private Routine? _taking;

    public int Taken { get; private set; }
    public bool IsTaking => _taking is not null;

    protected override void Start()
    {
        _detector.OnStartDetect += OnStartDetect;
        _detector.OnEndDetect += OnEndDetect;
    }

    protected override void OnDestroy()
    {
        if (_detector is null) return;
        _detector.OnStartDetect -= OnStartDetect;
        _detector.OnEndDetect -= OnEndDetect;
    }

    private void OnStartDetect(object? sender, IPixelContainer container)
    {
        StopRoutine(_taking);
        _taking = StartRoutine(Take(container));
    }

    private void OnEndDetect(object? sender, EventArgs e)
    {
        StopRoutine(_taking);
        _taking = null;
    }

    private IEnumerator<object?> Take(IPixelContainer container)
    {
        while (container.TotalPixelsCount > 0)
        {
            var kind = Newest(container);
            if (kind == PixelType.None) break;
            container.RemovePixel(kind, (_collectTarget ?? Transform).Position);
            Taken++;
            _playerData.UpdateMoney(_payPerPixel);
            yield return new WaitForSeconds(_dropPixelDelay);
        }
        _taking = null;
    }

    private static PixelType Newest(IPixelContainer container)
    {
        if (container is BotPixelsContainerService carrier && carrier.Pixels.Count > 0) return carrier.Pixels.Last().TypeOfPixel;
        foreach (var kind in Enum.GetValues<PixelType>())
            if (kind != PixelType.None && container.GetPixelsCount(kind) > 0) return kind;
        return PixelType.None;
    }
}
