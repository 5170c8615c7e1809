using System.Numerics;
using Isledig.Engine.Cameras;
using Isledig.Engine.Composition;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Game.Bots;

namespace Isledig.Game.Player;

/// <summary>Switches between the island phase (3D) and the mine view (2D).</summary>
public interface IGamePhaseChanger
{
    event Action<object, bool>? OnPhaseChanged;
    void ChangePhaseMode(bool is3Dmode);
}

/// <summary>The player's carrying capacity and equipment, for the shop.</summary>
public interface IUpgradable
{
    int DefaultCapacity { get; }
    int CurrentCapacity { get; }
    int CurrentEquipmentId { get; }
    void AddCapacity(int addValue);
    bool IsEquipmentUpdatable();
    void UpdateEquipment();
}

/// <summary>The cameras that show the player.</summary>
public interface ICameraControllable
{
    void InitCamera(Transform target, CameraConfigContainer cameraConfig);
    void ChangeMode(bool is3D);
    void Set3DCameraDamping(bool isOffDamping);
}

/// <summary>Camera settings; only the field of view is applied.</summary>
public sealed class CameraConfigContainer
{
    public Vector3 CamPosition;
    public Vector3 CamRotation;
    public float Fov = 40f;
}

/// <summary>The prefs keys and defaults of the player's capacity and equipment.</summary>
public sealed class PlayerDataContainer
{
    public ItemDataContainer _itemsContainer = new();
    public string _capacityRef = "player_capacity";
    public int _capacityDefault = 10;
    public string _itemRef = "player_item";
    public int _itemIdDefault = 1;
    private IPrefsStore? _prefs;

    public void Bind(IPrefsStore prefs) => _prefs = prefs;

    private IPrefsStore Prefs => _prefs ?? throw new InvalidOperationException("PlayerDataContainer is not bound to a prefs store.");

    public int DefaultCapacity => _capacityDefault;

    public int GetCurrentCapacity() => Prefs.HasKey(_capacityRef) ? Prefs.GetInt(_capacityRef) : _capacityDefault;

    public void ResetCapacity() => Prefs.SetInt(_capacityRef, _capacityDefault);

    public int AddToCapacity(int addValue)
    {
        var value = GetCurrentCapacity() + addValue;
        Prefs.SetInt(_capacityRef, value);
        return value;
    }

    public int GetCurrentItem() => Prefs.HasKey(_itemRef) ? Prefs.GetInt(_itemRef) : _itemIdDefault;

    public bool IsUpgradeItemAvailable => GetCurrentItem() < _itemsContainer.Count;

    public int AddNewItem(int newId)
    {
        Prefs.SetInt(_itemRef, newId);
        return newId;
    }
}

/// <summary>
/// The player's side of the game outside the bot's states: spawns the player bot, points the
/// cameras at it, keeps capacity and equipment in the prefs store and switches the game phase.
/// </summary>
public sealed class PlayerLogicService : Component, IGamePhaseChanger, IUpgradable
{
    public PlayerDataContainer _playerContainer = new();
    public CameraConfigContainer _cameraConfig = new();
    public float _delayToMode = 0.2f;

    private ICameraControllable _camera = null!;
    private PlayerBotLogicService _playerBot = null!;
    private OrtoModeInput _ortoMode = null!;

    public event Action<object, bool>? OnPhaseChanged;

    public PlayerBotLogicService PlayerBot => _playerBot;

    /// <summary>The mine view's touch handling, switched with the phase.</summary>
    public OrtoModeInput OrtoMode => _ortoMode;

    /// <summary>False while the mine view is open.</summary>
    public bool Is3DMode { get; private set; } = true;

    [Receive]
    private void Constructor(BotFactoryService botFactory, ICameraControllable camera, IInputable inputable, IPrefsStore prefs, World world)
    {
        _playerContainer.Bind(prefs);
        _playerBot = (botFactory.SpawnBot(BotType.LocalBot) as PlayerBotLogicService)!;
        _camera = camera;
        camera.InitCamera(_playerBot.Transform, _cameraConfig);
        var brain = CameraBrain.Of(world);
        _ortoMode = new OrtoModeInput(() => brain.Output, inputable, _delayToMode, world.Time, Engine.Physics.PhysicsWorld.Of(world));
        AddCapacity(0);
        _playerBot.UpdateItem(_playerContainer.GetCurrentItem());
    }

    public void ChangePhaseMode(bool is3Dmode)
    {
        Is3DMode = is3Dmode;
        if (is3Dmode)
        {
            _playerBot.OnContinueState();
            _playerBot.Animator.Move();
            _ortoMode.Disable();
        }
        else
        {
            _playerBot.OnPauseState();
            _playerBot.Animator.Idle();
            _ortoMode.Enable();
        }
        OnPhaseChanged?.Invoke(this, is3Dmode);
    }

    public int DefaultCapacity => _playerContainer.DefaultCapacity;
    public int CurrentCapacity => _playerContainer.GetCurrentCapacity();
    public int CurrentEquipmentId => _playerContainer.GetCurrentItem();

    public void AddCapacity(int addValue)
    {
        _playerContainer.AddToCapacity(addValue);
        _playerBot.UpdateCapacity(_playerContainer.GetCurrentCapacity());
    }

    public bool IsEquipmentUpdatable() => _playerContainer.IsUpgradeItemAvailable;

    public void UpdateEquipment()
    {
        var id = _playerContainer.GetCurrentItem();
        _playerContainer.AddNewItem(id + 1);
        _playerBot.UpdateItem(id + 1);
    }

    /// <summary>
    /// The end of an island: back to the first tool and the starting capacity, both stored, so a
    /// restart on the next island gives what playing on gives (keeping the stored capacity would
    /// hand the old island's capacity back after a restart, and the shop would count from it).
    /// </summary>
    public void ClearItem()
    {
        _playerContainer.AddNewItem(1);
        _playerContainer.ResetCapacity();
        _playerBot.UpdateCapacity(_playerContainer.DefaultCapacity);
    }
}

/// <summary>Owns the 3D follow camera, the 2D camera and the overlay camera.</summary>
public sealed class PlayerCameraService : Component, ICameraControllable
{
    /// <summary>Follow damping on each axis while the camera trails the bot.</summary>
    public const float FollowDamping = 1f;

    public VirtualCamera _virtualCamera3D = null!;
    public VirtualCamera _virtualCamera2D = null!;
    public CameraTransformLocker? _cameraLocker;
    public Camera? _overlayCamera;

    public void InitCamera(Transform target, CameraConfigContainer cameraConfig)
    {
        _virtualCamera2D.Enabled = false;
        _virtualCamera3D.Follow = target;
        _virtualCamera2D.Follow = target;
        SetFOV(cameraConfig.Fov);
    }

    public void SetFOV(float nextFOV)
    {
        _virtualCamera3D.FieldOfView = nextFOV;
        if (_overlayCamera is not null) _overlayCamera.FieldOfView = nextFOV;
    }

    /// <summary>Seconds the view takes to turn side-on as a ride down starts; back up it cuts, to the bot rising out of the shaft.</summary>
    public const float SideViewBlend = 0.4f;

    public void ChangeMode(bool is3D)
    {
        // A longer blend between the view from above and the side view would pass through the ground.
        CameraBrain.Of(World).NextBlend = is3D ? CameraBlend.Cut : new CameraBlend(CameraBlendStyle.EaseInOut, SideViewBlend);
        _virtualCamera2D.Enabled = !is3D;
        if (_overlayCamera is not null) _overlayCamera.Enabled = is3D;
    }

    public void Set3DCameraDamping(bool isOffDamping)
    {
        var d = isOffDamping ? 0f : FollowDamping;
        _virtualCamera3D.XDamping = d;
        _virtualCamera3D.YDamping = d;
        _virtualCamera3D.ZDamping = d;
        var offset = _virtualCamera3D.GetComponent<CameraOffset>();
        if (offset is not null) offset.Enabled = isOffDamping;
    }
}

/// <summary>Fixes its virtual camera's orientation after the body stage.</summary>
public sealed class CameraTransformLocker : CameraExtension
{
    public Vector3 LockPosition;
    public Vector3 LockRotation;

    public override void PostPipelineStage(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage == CameraStage.Body) state.Rotation = MathUtil.FromEulerDegrees(LockRotation);
    }
}

/// <summary>
/// Keeps its virtual camera at least at a height: the view from above stays over the island while
/// the bot is down the mine, so the ride back up is seen from where it ends.
/// </summary>
public sealed class CameraFloor : CameraExtension
{
    public float MinHeight;

    public override void PostPipelineStage(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage == CameraStage.Body && state.Position.Y < MinHeight) state.Position.Y = MinHeight;
    }
}

public sealed class PhasoModeInstaller : Installer
{
    public PlayerLogicService _playerLogic = null!;
    public override void InstallBindings(Bindings bindings) => bindings.Instance<IGamePhaseChanger>(_playerLogic);
}

public sealed class UpgradableServiceInstaller : Installer
{
    public PlayerLogicService _playerLogic = null!;
    public override void InstallBindings(Bindings bindings) => bindings.Instance<IUpgradable>(_playerLogic);
}

public sealed class CameraServiceInstaller : Installer
{
    public PlayerCameraService _cameraService = null!;
    public override void InstallBindings(Bindings bindings) => bindings.Instance<ICameraControllable>(_cameraService);
}
