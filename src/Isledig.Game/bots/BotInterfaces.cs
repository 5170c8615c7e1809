using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;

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
    public event Action<object, Action?>? OnDetectWait;
    public event Action<object, Action?>? OnStartWait;
    public event Action<object, Action?>? OnEndWait;

    public void DetectWait(Action? callback) => OnDetectWait?.Invoke(this, callback);
    public void StartWait(object sender, Action? callback) => OnStartWait?.Invoke(sender, callback);
    public void EndWait(Action? callback) => OnEndWait?.Invoke(this, callback);
}

/// <summary>A listener fed with the bot's collision contacts.</summary>
public abstract class BotTriggerListener : Component
{
    public abstract void TriggerEnter(Collider other);
    public abstract void TriggerStay(Collider other);
    public abstract void TriggerExit(Collider other);
}
