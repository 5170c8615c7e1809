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

    // The taking is a step object of the bin's own, reused once it has ended, and run as a routine
    // nobody holds, so a bot arriving makes no garbage.
    private readonly Stack<Transfer> _freeTransfers = new();

    /// <summary>Takes the newest pixel one per delay until the bot carries none; a leave or a new
    /// arrival (<see cref="Stop"/>) makes its next step end it without taking.</summary>
    private sealed class Transfer(RecyclerService owner) : IEnumerator<object?>
    {
        private IPixelContainer? _container;
        private bool _stopped;

        public object? Current { get; private set; }
        object? System.Collections.IEnumerator.Current => Current;

        public Transfer Begin(IPixelContainer container)
        {
            _container = container;
            _stopped = false;
            Current = null;
            return this;
        }

        public void Stop() => _stopped = true;

        public bool MoveNext()
        {
            if (_stopped) return End();
            var container = _container!;
            if (container.TotalPixelsCount > 0)
            {
                var kind = Newest(container);
                if (kind != PixelType.None)
                {
                    container.RemovePixel(kind, (owner._collectTarget ?? owner.Transform).Position);
                    owner.Taken++;
                    owner._playerData.UpdateMoney(owner._payPerPixel);
                    Current = owner.PixelWait();
                    return true;
                }
            }
            if (owner._taking == this) owner._taking = null;
            return End();
        }

        private bool End()
        {
            _container = null;
            Current = null;
            owner._freeTransfers.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }

    private WaitForSeconds? _pixelWait;

    // One wait serves every pixel taken: it holds only its length.
    private WaitForSeconds PixelWait() =>
        _pixelWait is { } wait && wait.Seconds == _dropPixelDelay ? wait : _pixelWait = new WaitForSeconds(_dropPixelDelay);

    private static readonly PixelType[] Kinds = Enum.GetValues<PixelType>();

    private static PixelType Newest(IPixelContainer container)
    {
        if (container is BotPixelsContainerService { TotalPixelsCount: > 0 } carrier) return carrier.NewestKind;
        foreach (var kind in Kinds)
            if (kind != PixelType.None && container.GetPixelsCount(kind) > 0) return kind;
        return PixelType.None;
    }
}
