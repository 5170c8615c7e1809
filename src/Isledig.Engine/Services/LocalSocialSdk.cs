/*
 * Keeps a flag and a counter in memory: Initialize sets the flag, while ActivateApp counts and
 * logs whether or not it is set.
 */
namespace Isledig.Engine.Services;

/// <summary>A social SDK with nothing behind it: ready at once, and says so in the log.</summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    private readonly ILogger? _logger;

    public LocalSocialSdk(ILogger? logger = null)
    {
        _logger = logger;
    }

    public bool IsInitialized { get; private set; }
    public int ActivationCount { get; private set; }

    /// <summary>
    /// Looked up at each use, so without a logger of its own this follows whichever one Log holds
    /// then.
    /// </summary>
    private ILogger Logger => _logger ?? Log.Logger;

    public void Initialize(Action? callback)
    {
        if (!IsInitialized)
        {
            IsInitialized = true;
            Logger.Info("Social SDK initialised");
        }
        // Runs before Initialize returns, on repeated calls too.
        callback?.Invoke();
    }

    public void ActivateApp()
    {
        if (!IsInitialized) Logger.Warning("Social SDK activated before initialisation");
        ActivationCount++;
        Logger.Info("Social SDK app activated");
    }
}
