namespace Isledig.Engine.Services;

/// <summary>The social layer the game starts up and activates once per run.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="callback"/> runs once it is ready (possibly before this returns).</summary>
    void Initialize(Action? callback);

    void ActivateApp();
}
