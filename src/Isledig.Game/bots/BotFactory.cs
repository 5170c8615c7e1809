/*
 * Turns a bot type into a live bot and binds the parts a bot is made of. SpawnBot picks a template
 * by type and passes it to the injected factory delegate, which BotFactoryInstaller binds; the
 * delegate copies the template and returns the copy's BotLogicService. The smaller installers each
 * publish components already assigned to their fields, so those fields must be set before
 * InstallBindings runs.
 */
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Bots;

/// <summary>The bot templates: the player's digger, the worker and the miner.</summary>
public sealed class BotTemplatesContainer
{
    public GameObject _playerBot = null!;
    public GameObject _artificalBot = null!;
    /// <summary>
    /// May be null, unlike the other two templates, so callers of GetMiner must check; SpawnBot
    /// never picks it.
    /// </summary>
    public GameObject? _minerBot;

    /// <summary>
    /// Every type other than LocalBot gets the worker template, so a new BotType value would
    /// silently spawn a worker.
    /// </summary>
    public GameObject GetBot(BotType botType) => botType == BotType.LocalBot ? _playerBot : _artificalBot;

    public GameObject? GetMiner() => _minerBot;
}

/// <summary>Creates bots from their templates through the container's bot factory.</summary>
public sealed class BotFactoryService : Component
{
    public BotTemplatesContainer _templatesContainer = null!;
    [Receive] private BotLogicService.Factory _factory = null!;

    public BotLogicService SpawnBot(BotType botType) => _factory(_templatesContainer.GetBot(botType));
}

/// <summary>Binds the bot factory service and the factory that copies bot templates.</summary>
public sealed class BotFactoryInstaller : Installer
{
    public BotFactoryService _service = null!;

    public override void InstallBindings(Bindings bindings)
    {
        bindings.Instance(_service);
        bindings.Single<BotLogicService.Factory>(c =>
        {
            var instantiator = Autofac.ResolutionExtensions.Resolve<IInstantiator>(c);
            // The check runs after copying, so a template without a BotLogicService throws only
            // once its copy exists.
            return template => instantiator.Instantiate(template).GetComponent<BotLogicService>()
                ?? throw new InvalidOperationException($"Template '{template.Name}' has no bot core.");
        });
    }
}

/// <summary>Per-bot bindings, in the bot's own child container.</summary>
public sealed class BotAnimatorInstaller : Installer
{
    public BotLogicAnimator _botAnimator = null!;
    public override void InstallBindings(Bindings bindings) => bindings.Instance(_botAnimator);
}

public sealed class BotItemServiceInstaller : Installer
{
    public BotItemService _itemService = null!;
    /// <summary>
    /// Registered under the interface, so consumers ask for IItemOwner rather than the concrete
    /// service.
    /// </summary>
    public override void InstallBindings(Bindings bindings) => bindings.Instance<IItemOwner>(_itemService);
}

public sealed class BotPixelsContainerInstaller : Installer
{
    public BotPixelsContainerService _pixelsContainer = null!;
    public override void InstallBindings(Bindings bindings) => bindings.Instance<IPixelContainer>(_pixelsContainer);
}

public sealed class BotTriggerListenersInstaller : Installer
{
    public BotWorkerService _workerService = null!;
    public BotTriggerListener[] _triggerListeners = [];

    public override void InstallBindings(Bindings bindings)
    {
        bindings.Instance(_workerService);
        bindings.Instance(_triggerListeners);
    }
}

public sealed class NavMeshAgentInstaller : Installer
{
    public Isledig.Engine.Navigation.NavAgent _agent = null!;

    public override void InstallBindings(Bindings bindings)
    {
        // The agent starts switched off; a worker turns it on in AIBotLogicService.Start, and
        // until then GoTo returns without planning a path.
        _agent.Enabled = false;
        bindings.Instance(_agent);
    }
}
