using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Engine.Tweening;
using Isledig.Engine.UI;

namespace Isledig.Game.UI;

/// <summary>
/// A piece of a panel that slides between an on-screen and an off-screen position with its
/// <see cref="TweenSingleMovement"/>. Off screen it switches itself off once the slide ends, so a
/// closed popup costs nothing to draw; a backdrop, when it has one, dims the game behind it and
/// keeps touches from reaching the game; a focus scope, when it has one, gives it the keys.
/// </summary>
public class PanelElement : Component
{
    public int MoveEnableIndex = 1;
    public int MoveDisableIndex;
    public TweenSingleMovement? _movement;
    /// <summary>Dims and blocks what lies behind while the element is shown.</summary>
    public UiGroup? _backdrop;
    /// <summary>Switch the object off when it has slid out.</summary>
    public bool _deactivateWhenHidden = true;

    /// <summary>Slid in (or sliding in), not out.</summary>
    public bool IsShown { get; private set; }

    protected TweenSingleMovement Movement =>
        _movement ??= GetComponent<TweenSingleMovement>() ?? throw new InvalidOperationException($"Panel element '{Name}' has no TweenSingleMovement.");

    protected override void Awake() => _ = Movement;

    /// <summary>
    /// Makes now what the element's first opening would make (its slide's accessors, the pulses
    /// inside it): the panel that holds a popup calls this as it starts, while the popup is still shut.
    /// </summary>
    public virtual void PrepareToOpen()
    {
        Movement.PrepareToMove();
        foreach (var pulse in GameObject.GetComponentsInChildren<RectScaleLoop>(includeInactive: true)) pulse.Prepare();
    }

    public virtual void ElementEnable()
    {
        IsShown = true;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        _backdrop?.Show();
        Movement.MoveTo(MoveEnableIndex);
        GetComponent<UiFocusScope>()?.Open();
    }

    public virtual void ElementDisable()
    {
        IsShown = false;
        // The interface is going away with its scene: nothing left to slide.
        if (!GameObject.IsLive) return;
        _backdrop?.Hide();
        GetComponent<UiFocusScope>()?.Close();
        if (!GameObject.ActiveInHierarchy)
        {
            Movement.SnapTo(MoveDisableIndex);
            return;
        }
        Movement.MoveTo(MoveDisableIndex, _onSlidOut);
    }

    // Made with the element: a lambda at the close would be a new delegate every time, and one made
    // at the first close a new one then.
    private readonly Action _onSlidOut;

    public PanelElement() => _onSlidOut = OnSlidOut;

    private void OnSlidOut()
    {
        if (!IsShown && _deactivateWhenHidden && !IsDestroyed) GameObject.SetActive(false);
    }
}

/// <summary>
/// The yes/no popup: it scales in with a question, delivers the player's one answer and scales
/// out. Every answer is delivered once: the listeners go as soon as one button is pressed.
/// </summary>
public sealed class ContextElement : PanelElement
{
    public const float ScaleDuration = 0.3f;

    public UiLabel _dataInfo = null!;
    public UiButton _acceptBtn = null!;
    public UiButton _declineBtn = null!;

    private RectTransform _rect = null!;

    public string Question => _dataInfo.Text;
    public bool IsOpen { get; private set; }

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Name}' has no rect transform.");
        _rect.Transform.LocalScale = Vector3.Zero;
        // Each question hands each button one answer: room for it now, not at the first question.
        _acceptBtn.OnClick.Reserve(1);
        _declineBtn.OnClick.Reserve(1);
    }

    public void ShowContext(string data, Action? accept, Action? decline)
    {
        _dataInfo.Text = data;
        _acceptBtn.OnClick.RemoveAllListeners();
        _declineBtn.OnClick.RemoveAllListeners();
        // The answers asked for are kept until the next question; the buttons' handlers are made with the popup.
        _accept = accept;
        _decline = decline;
        _acceptBtn.OnClick.AddListener(_onAccept);
        _declineBtn.OnClick.AddListener(_onDecline);
        IsOpen = true;
        _backdrop?.Show();
        var t = Transform;
        t.DoKill();
        t.PlayScale(Vector3.One, ScaleDuration, Ease.OutBack, unscaled: true);
        GetComponent<UiFocusScope>()?.Open();
    }

    private Action? _accept;
    private Action? _decline;
    private readonly Action _onAccept;
    private readonly Action _onDecline;

    public ContextElement()
    {
        _onAccept = Accept;
        _onDecline = Decline;
    }

    private void Accept()
    {
        _accept?.Invoke();
        HideContext();
    }

    private void Decline()
    {
        _decline?.Invoke();
        HideContext();
    }

    /// <summary>Takes the question back without an answer (what it asked about is gone).</summary>
    public void Withdraw()
    {
        if (IsOpen) HideContext();
    }

    private void HideContext()
    {
        IsOpen = false;
        _backdrop?.Hide();
        GetComponent<UiFocusScope>()?.Close();
        var t = Transform;
        t.DoKill();
        t.PlayScale(Vector3.Zero, ScaleDuration, Ease.InBack, unscaled: true);
        _acceptBtn.OnClick.RemoveAllListeners();
        _declineBtn.OnClick.RemoveAllListeners();
        // Answered or withdrawn, the question holds on to nothing of whoever asked it.
        _accept = null;
        _decline = null;
    }

    // The yes/no popup scales; it has no slide.
    public override void ElementEnable() => throw new NotImplementedException("The yes/no popup opens with ShowContext.");
    public override void ElementDisable() => throw new NotImplementedException("The yes/no popup closes with its own buttons.");
}

/// <summary>
/// The information popup: it slides in with a text and, after a moment at normal speed, slows the
/// whole game to a tenth until the player closes it.
/// </summary>
public sealed class AdditionalInfoContext : PanelElement
{
    public const float SlowTimeScale = 0.1f;

    public UiLabel _dataText = null!;
    public UiButton _doneBtn = null!;
    public UiButton _closeBtn = null!;
    public float _delayToTimeScale = 1.2f;

    private Action? _closeAction;
    // The wait before the game slows, kept from one note to the next: opening a note makes no routine.
    private SlowDown? _waitToTimeScaling;
    private readonly Stack<SlowDown> _freeSlowDowns = new();
    private WaitForSeconds? _slowDownWait;
    private bool _wired;

    public string Text => _dataText.Text;
    public bool IsSlowDownPending => _waitToTimeScaling is not null;

    protected override void Start() => Wire();

    public override void PrepareToOpen()
    {
        base.PrepareToOpen();
        Wire();
        // The first note's wait too.
        if (_freeSlowDowns.Count == 0) _freeSlowDowns.Push(new SlowDown(this));
        WaitForSeconds.Kept(ref _slowDownWait, _delayToTimeScale);
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        _doneBtn.OnClick.AddListener(Close);
        _closeBtn.OnClick.AddListener(Close);
    }

    public void OpenAdditionalContext(Action? onClose, string data)
    {
        _dataText.Text = data;
        _closeAction = onClose;
        ElementEnable();
        Wire();
        _waitToTimeScaling?.Cancel();
        _waitToTimeScaling = (_freeSlowDowns.TryPop(out var free) ? free : new SlowDown(this)).Begin();
        RunRoutine(_waitToTimeScaling);
    }

    /// <summary>Waits the delay, then slows the game, unless the note was closed meanwhile.</summary>
    private sealed class SlowDown(AdditionalInfoContext owner) : IEnumerator<object?>
    {
        private bool _waited;
        private bool _cancelled;

        public object? Current { get; private set; }
        object? System.Collections.IEnumerator.Current => Current;

        public SlowDown Begin()
        {
            _waited = false;
            _cancelled = false;
            return this;
        }

        public void Cancel() => _cancelled = true;

        public bool MoveNext()
        {
            if (!_waited && !_cancelled)
            {
                _waited = true;
                Current = WaitForSeconds.Kept(ref owner._slowDownWait, owner._delayToTimeScale);
                return true;
            }
            Current = null;
            if (!_cancelled)
            {
                owner.Time.TimeScale = SlowTimeScale;
                owner._waitToTimeScaling = null;
            }
            owner._freeSlowDowns.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }

    public void Close()
    {
        if (_waitToTimeScaling is not null)
        {
            _waitToTimeScaling.Cancel();
            _waitToTimeScaling = null;
        }
        Time.TimeScale = 1f;
        var close = _closeAction;
        _closeAction = null;
        close?.Invoke();
        ElementDisable();
    }
}
