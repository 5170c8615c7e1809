using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Game.Bots;

namespace Isledig.Game.Environments;

/// <summary>What a detector tells its owner: a bot's carrier arrived, the bot left.</summary>
public interface IItemDetectable
{
    event EventHandler<IPixelContainer>? OnStartDetect;
    event EventHandler? OnEndDetect;
}

/// <summary>
/// The delivery contract of every place that takes items: sites, factories and upgrade points
/// take pixels, the dome takes tetrominoes.
/// </summary>
public interface IItemCollectable<T>
{
    void AddItem(T item);
    void RemoveItem(T item, int count);
    int GetCount(T item);
    void OnStartDetect(object? sender, IPixelContainer container);
    void OnEndDetect(object? sender, EventArgs e);
    void LoadFromData();
    void UpdateSerializeData();
}

/// <summary>
/// A trigger volume that notices bots coming and going and tells its owner. It moves nothing
/// itself; the owner runs its own timed transfer.
/// </summary>
public class EnvironmentPixelDetector : Component, IItemDetectable, ITriggerListener
{
    /// <summary>Only the player's bot counts; worker bots are ignored both ways.</summary>
    public bool _isNeedLocalPlayer;

    protected BotLogicService? _currentBot;

    public virtual event EventHandler<IPixelContainer>? OnStartDetect;
    public virtual event EventHandler? OnEndDetect;

    /// <summary>The bot that entered last; kept after it leaves.</summary>
    public BotLogicService? CurrentBot => _currentBot;

    public virtual void OnTriggerEnter(Collider other)
    {
        var bot = other.GameObject.GetComponent<BotLogicService>();
        if (bot is null) return;
        if (_isNeedLocalPlayer && bot is not PlayerBotLogicService) return;
        OnStartDetect?.Invoke(this, bot.PixelContainer);
        _currentBot = bot;
    }

    public void OnTriggerExit(Collider other)
    {
        var bot = other.GameObject.GetComponent<BotLogicService>();
        if (bot is null || bot != _currentBot) return;
        if (_isNeedLocalPlayer && bot is not PlayerBotLogicService) return;
        OnEndDetect?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>A detector for places that only react to the player walking in (shop, worker house, exit).</summary>
public sealed class PlayerPixelDetector : EnvironmentPixelDetector
{
    public event EventHandler<BotLogicService>? OnPlayerEnter;

    public override void OnTriggerEnter(Collider other)
    {
        var bot = other.GameObject.GetComponent<PlayerBotLogicService>();
        if (bot is null) return;
        _currentBot = bot;
        OnPlayerEnter?.Invoke(this, bot);
    }
}
