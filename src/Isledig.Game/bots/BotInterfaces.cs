using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;

namespace Isledig.Game.Bots;

/// <summary>Which template a bot is made from.</summary>
public enum BotType
{
    LocalBot = 0,
    ArtificalBot = 1,
}

/// <summary>
/// Where the player's carried counts are shown (the screen's counter strip): the carrier tells it
/// each kind's count as it changes, without knowing the screen.
/// </summary>
public interface ICarriedPixelsView
{
    void UpdateData(Pixels.PixelType kind, int count);
}

/// <summary>
/// The guide's pointer that rides on the player's bot: the bot carries it ashore and shows or
/// hides it with its control, without knowing the guide.
/// </summary>
public interface IGuidePointer
{
    Transform Transform { get; }
    void SetVisibleVisualizator(bool isActive);
}

/// <summary>What states and other services see of a bot.</summary>
public interface IAgent
{
    bool isControlled { get; set; }
    Transform AgentTransform { get; }
    BotLogicAnimator Animator { get; }
    NavAgent NavAgent { get; }
    IItemOwner ItemOwner { get; }
    IWaitable WaitService { get; }
    void UpdateKinematic(bool isKinematic);
}

/// <summary>The bot's item holder.</summary>
public interface IItemOwner
{
    bool IsVehicle { get; }
    ItemLogic? CurrentItem { get; }
    void LoadItem(int id);
    void LoadItemFromPrefs();
    void LoadDefaultItem();
    void UpdateItem();
    void ShowActuallyItem(int weight);
    void HideActuallyItem();
}

/// <summary>The bot's waiting service, through which the elevator talks to it.</summary>
public interface IWaitable
{
    event Action<object, Action?>? OnDetectWait;
    event Action<object, Action?>? OnStartWait;
    event Action<object, Action?>? OnEndWait;
    void DetectWait(Action? callback);
    void StartWait(object sender, Action? callback);
    void EndWait(Action? callback);
}

/// <summary>Raises the waiting events; never runs a callback itself.</summary>
public sealed class BotWaitingService : Component, IWaitable
{
    // The player's states listen only while they are current, joining and leaving on every ride.
    private readonly Listeners<object, Action?> _detectWait = new();
    private readonly Listeners<object, Action?> _startWait = new();
    private readonly Listeners<object, Action?> _endWait = new();

    public event Action<object, Action?>? OnDetectWait { add => _detectWait.Add(value); remove => _detectWait.Remove(value); }
    public event Action<object, Action?>? OnStartWait { add => _startWait.Add(value); remove => _startWait.Remove(value); }
    public event Action<object, Action?>? OnEndWait { add => _endWait.Add(value); remove => _endWait.Remove(value); }

    public void DetectWait(Action? callback) => _detectWait.Invoke(this, callback);
    public void StartWait(object sender, Action? callback) => _startWait.Invoke(sender, callback);
    public void EndWait(Action? callback) => _endWait.Invoke(this, callback);
}

/// <summary>A listener fed with the bot's collision contacts.</summary>
public abstract class BotTriggerListener : Component
{
    public abstract void TriggerEnter(Collider other);
    public abstract void TriggerStay(Collider other);
    public abstract void TriggerExit(Collider other);
}
