namespace Isledig.Engine.Services;

public enum HapticStrength
{
    Light,
    Medium,
    Heavy,
}

/// <summary>A short vibration as feedback for a hit, a drop or a purchase.</summary>
public interface IHaptics
{
    void Vibrate(HapticStrength strength);
    void Vibrate(TimeSpan duration);
}
