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

    private Transfer? _taking;

    public int Taken { get; private set; }
    public bool IsTaking => _taking is not null;

    protected override void Start()
    {
        _detector.OnStartDetect += OnStartDetect;
        _detector.OnEndDetect += OnEndDetect;
        // One taking is made as the bin starts, so the first bot to arrive makes nothing either.
        _freeTransfers.Push(new Transfer(this));
        PixelWait();
    }

    protected override void OnDestroy()
    {
        if (_detector is null) return;
        _detector.OnStartDetect -= OnStartDetect;
        _detector.OnEndDetect -= OnEndDetect;
    }

    private void OnStartDetect(object? sender, IPixelContainer container)
    {
        _taking?.Stop();
        _taking = (_freeTransfers.TryPop(out var free) ? free : new Transfer(this)).Begin(container);
        RunRoutine(_taking);
    }

    private void OnEndDetect(object? sender, EventArgs e)
    {
        _taking?.Stop();
        _taking = null;
    }

    private readonly Stack<Transfer> _freeTransfers = new();

    /// <summary>Takes the newest pixel one per delay until the bot carries none, leaves, or comes again.</summary>
    private sealed class Transfer(RecyclerService owner) : PixelHandOver<Transfer>(owner._freeTransfers)
    {
        protected override object? Take(IPixelContainer container)
        {
            if (container.TotalPixelsCount > 0)
            {
                var kind = Newest(container);
                if (kind != PixelType.None)
                {
                    container.RemovePixel(kind, (owner._collectTarget ?? owner.Transform).Position);
                    owner.Taken++;
                    owner._playerData.UpdateMoney(owner._payPerPixel);
                    return owner.PixelWait();
                }
            }
            if (owner._taking == this) owner._taking = null;
            return null;
        }
    }

    private WaitForSeconds? _pixelWait;

    // One wait serves every pixel taken: it holds only its length.
    private WaitForSeconds PixelWait() =>
        WaitForSeconds.Kept(ref _pixelWait, _dropPixelDelay);

    private static readonly PixelType[] Kinds = Enum.GetValues<PixelType>();

    private static PixelType Newest(IPixelContainer container)
    {
        if (container is BotPixelsContainerService { TotalPixelsCount: > 0 } carrier) return carrier.NewestKind;
        foreach (var kind in Kinds)
            if (kind != PixelType.None && container.GetPixelsCount(kind) > 0) return kind;
        return PixelType.None;
    }
}
