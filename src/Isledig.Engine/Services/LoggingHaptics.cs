namespace Isledig.Engine.Services;

/// <summary>The desktop has nothing to vibrate; the calls are logged at debug level to show they happen.</summary>
public sealed class LoggingHaptics : IHaptics
{
    private readonly ILogger? _logger;

    public LoggingHaptics(ILogger? logger = null)
    {
        _logger = logger;
    }

    private ILogger Logger => _logger ?? Log.Logger;

    public void Vibrate(HapticStrength strength) => Logger.Debug($"Haptic vibrate {strength}");

    public void Vibrate(TimeSpan duration) => Logger.Debug($"Haptic vibrate {duration.TotalMilliseconds:0} ms");
}
