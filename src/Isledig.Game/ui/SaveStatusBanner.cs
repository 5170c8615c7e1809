using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Engine.UI;

namespace Isledig.Game.UI;

/// <summary>
/// A small banner at the top of the screen about saving: "Progress cannot be saved: ..." for as long
/// as the data folder cannot be written (while the saves are retried quietly every few seconds), and
/// for a few seconds each notice about a damaged save that was restored or started fresh.
/// </summary>
public sealed class SaveStatusBanner : Component
{
    public UiGroup _group = null!;
    public UiLabel _label = null!;
    /// <summary>Seconds between quiet retries of the saves that failed.</summary>
    public float _retryInterval = 3f;
    /// <summary>Seconds a notice stays on screen.</summary>
    public float _noticeDuration = 7f;

    [Receive] private StorageHealth _health = null!;

    private int _noticesShown;
    private float _noticeUntil;
    private float _retryIn;
    private string? _shownText;

    public string? ShownText => _shownText;

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        if (_health.Problem is not null || _health.PendingCount > 0)
        {
            _retryIn -= Time.UnscaledDeltaTime;
            if (_retryIn <= 0)
            {
                _retryIn = _retryInterval;
                _health.RetryPending();
            }
        }

        if (_health.NoticeCount > _noticesShown)
        {
            _noticesShown = _health.NoticeCount;
            _noticeUntil = now + _noticeDuration;
        }

        string? text = null;
        if (_health.Problem is { } problem) text = "Progress cannot be saved: " + problem;
        else if (now < _noticeUntil && _noticesShown > 0) text = _health.Notices[_noticesShown - 1];
        if (text == _shownText) return;
        _shownText = text;
        if (text is null)
        {
            _group.Hide();
            return;
        }
        _label.Text = text;
        _group.Show();
    }
}
