using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Levels;

namespace Isledig.Game.UI;

/// <summary>The island's progress bar in the info bar, with a star that lights up when the island is complete.</summary>
public sealed class LevelProgressSlider : Component, IProgressable
{
    public UiSlider _slider = null!;
    public UiImage _star = null!;
    public Sprite _completeStar = new("star", new Engine.Rendering.Color(1f, 0.83f, 0.2f));

    [Receive] private ILevelStatus _levelStatus = null!;

    private Action? _onComplete;
    private Sprite? _defaultStar;
    private bool _subscribed;

    public bool IsCompleteProgress { get; private set; }
    public bool IsStarLit => _star.IconName == _completeStar.Icon && _star.Color == _completeStar.Tint;

    protected override void Start()
    {
        _defaultStar = new Sprite(_star.IconName ?? "star", _star.Color);
        _onComplete = Complete;
        _levelStatus.OnClearLevel += OnClearLevel;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _levelStatus.OnClearLevel -= OnClearLevel;
        _subscribed = false;
    }

    public void TestFill() => UpdateProgress(1, 1);

    public void UpdateProgress(int curValue, int maxValue)
    {
        _slider.MaxValue = maxValue;
        _slider.SetValueWithoutNotify(curValue);
        if (curValue < maxValue) return;
        IsCompleteProgress = true;
        _onComplete?.Invoke();
    }

    private void Complete()
    {
        _onComplete = null;
        _star.IconName = _completeStar.Icon;
        _star.Color = _completeStar.Tint;
        _star.Transform.DoPunchScale(new Vector3(0.3f), 0.3f, 10, 1f).SetUpdate(true);
    }

    private void OnClearLevel(object? sender, EventArgs e)
    {
        if (_defaultStar is { } d)
        {
            _star.IconName = d.Icon;
            _star.Color = d.Tint;
        }
        _onComplete = Complete;
    }
}

/// <summary>The level progress popup of the exit station: the bar, "filled/all", and the next-level button that comes alive once the island is complete.</summary>
public sealed class LevelProgressContext : PanelElement, IProgressable
{
    public UiButton _closeBtn = null!;
    public UiButton _nextLevelBtn = null!;
    public UiImage? _nextLevelImage;
    public Sprite _compeleteNextLevelBtn = new("arrow", new Engine.Rendering.Color(0.35f, 0.8f, 0.35f));
    public UiSlider _slider = null!;
    public UiLabel _sliderInfo = null!;
    /// <summary>The button's own face, tinted locked or live (none leaves it as authored).</summary>
    public UiImage? _nextLevelBackground;
    public Engine.Rendering.Color _lockedColor = new(0.35f, 0.38f, 0.48f);
    public Engine.Rendering.Color _liveColor = new(0.25f, 0.75f, 0.38f);

    private Action? _closeAction;
    private Action? _onComplete;
    private Action? _onGoToNextLevel;
    private bool _isComplete;
    private bool _wired;
    // The count shown, so the text is set only when it changes.
    private int _shownValue = -1;
    private int _shownMax = -1;

    public bool IsCompleteProgress { get; private set; }
    public bool IsNextLevelLive => _isComplete;

    protected override void Start() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        _closeBtn.OnClick.AddListener(CloseLevelProgressContext);
        _nextLevelBtn.Transition = false;
        if (_nextLevelBackground is not null && !_isComplete) _nextLevelBackground.Color = _lockedColor;
        _onComplete = Complete;
    }

    public void OpenLevelProgress(Action? onClose, Action? onGoToNextLevel)
    {
        Wire();
        ElementEnable();
        _closeAction = onClose;
        _onGoToNextLevel = onGoToNextLevel;
    }

    public void UpdateProgress(int curValue, int maxValue)
    {
        Wire();
        // Told every frame: the text is looked up only when it changes, from the kept fraction texts.
        if (curValue != _shownValue || maxValue != _shownMax)
        {
            _sliderInfo.Text = NumberText.Fraction(curValue, maxValue);
            _shownValue = curValue;
            _shownMax = maxValue;
        }
        _slider.MaxValue = maxValue;
        _slider.SetValueWithoutNotify(curValue);
        if (curValue < maxValue)
        {
            // A new island starts unfinished: its wall must be filled before the button sends anyone on.
            if (_isComplete) Reset();
            return;
        }
        IsCompleteProgress = true;
        _onComplete?.Invoke();
    }

    private Sprite? _defaultNextLevel;

    private void Reset()
    {
        _isComplete = false;
        IsCompleteProgress = false;
        _nextLevelBtn.OnClick.RemoveAllListeners();
        _nextLevelBtn.Transition = false;
        if (_nextLevelBackground is not null) _nextLevelBackground.Color = _lockedColor;
        if (_nextLevelImage is not null && _defaultNextLevel is { } d)
        {
            _nextLevelImage.IconName = d.Icon;
            _nextLevelImage.Color = d.Tint;
        }
        _onComplete = Complete;
    }

    private void Complete()
    {
        _isComplete = true;
        if (_nextLevelImage is not null) _defaultNextLevel ??= new Sprite(_nextLevelImage.IconName ?? "arrow", _nextLevelImage.Color);
        if (_nextLevelImage is not null)
        {
            _nextLevelImage.IconName = _compeleteNextLevelBtn.Icon;
            _nextLevelImage.Color = _compeleteNextLevelBtn.Tint;
        }
        _nextLevelBtn.Transition = true;
        if (_nextLevelBackground is not null) _nextLevelBackground.Color = _liveColor;
        _nextLevelBtn.OnClick.AddListener(() => _onGoToNextLevel?.Invoke());
        _nextLevelBtn.OnClick.AddListener(CloseLevelProgressContext);
        _onComplete = null;
    }

    public void CloseLevelProgressContext()
    {
        ElementDisable();
        // The popup lives on the main scene and the callbacks come from an island's station: kept,
        // they would hold a whole island left behind.
        var close = _closeAction;
        _closeAction = null;
        _onGoToNextLevel = null;
        close?.Invoke();
    }
}
