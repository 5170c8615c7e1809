using System.Numerics;
using Isledig.Engine.Cameras;
using Isledig.Engine.Geometry;
using Isledig.Engine.Input;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Levels;
using Isledig.Game.Player;
using Isledig.Game.Progress;
using Isledig.Game.UI;

namespace Isledig.Game.Content;

/// <summary>The main scene's player side: cameras, input, the boat's service, the bot factory and the player logic.</summary>
public static class PlayerRig
{
    /// <summary>
    /// Where the follow camera sits relative to the bot: 18.5 units back along its view line,
    /// looking down at 55°, far enough that the bot's next site or heap is on screen with it.
    /// </summary>
    public static readonly Vector3 FollowOffset = FollowDistance * new Vector3(0, MathF.Sin(CameraPitch * MathUtil.Deg2Rad), -MathF.Cos(CameraPitch * MathUtil.Deg2Rad));
    public const float FollowDistance = 18.5f;
    public const float CameraPitch = 55f;
    public const float FieldOfView = 40f;
    /// <summary>World units kept in view either side of the bot: a narrow window backs the camera off rather than crop.</summary>
    public const float MinHalfWidth = 10f;

    public static void Build(Scene scene, GameObject boat)
    {
        // Cameras: the real camera, the 3D follow camera, the 2D camera and an overlay.
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.Position = boat.Transform.Position + FollowOffset;
        cameraObject.Transform.Rotation = MathUtil.FromEulerDegrees(CameraPitch, 0, 0);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = FieldOfView;
            c.Background = Palette.Sky;
            c.Far = 400;
        });
        var overlay = new GameObject("Overlay Camera", cameraObject.Transform);
        var overlayCamera = overlay.AddComponent<Camera>(c =>
        {
            c.Overlay = true;
            c.Depth = 1;
            c.FieldOfView = FieldOfView;
            c.CullingMask = 1 << GameLayers.Overlay;
        });

        var rig = scene.CreateObject("Cameras");
        var vcam3D = new GameObject("VirtualCamera3D", rig.Transform);
        vcam3D.Transform.Rotation = MathUtil.FromEulerDegrees(CameraPitch, 0, 0);
        var follow = vcam3D.AddComponent<VirtualCamera>(v =>
        {
            v.FollowOffset = FollowOffset;
            v.XDamping = PlayerCameraService.FollowDamping;
            v.YDamping = PlayerCameraService.FollowDamping;
            v.ZDamping = PlayerCameraService.FollowDamping;
            v.Priority = 10;
            v.FieldOfView = FieldOfView;
        });
        vcam3D.AddComponent<CameraOffset>(o => { o.Offset = new Vector3(0, 0, -1.5f); o.Enabled = false; });
        vcam3D.AddComponent<CameraWidthFit>(f => f.MinHalfWidth = MinHalfWidth);
        vcam3D.AddComponent<FadeViewBlockers>();
        // Never lower than over the boat's deck: while the bot is down the mine the view stays above the island.
        vcam3D.AddComponent<CameraFloor>(f => f.MinHeight = FollowOffset.Y + 0.6f);
        var vcam2D = new GameObject("VirtualCamera2D", rig.Transform);
        var flat = vcam2D.AddComponent<VirtualCamera>(v =>
        {
            // Side-on, a little above the bot, so the mine's gallery fills the view rather than the rock under it.
            v.FollowOffset = new Vector3(0, 2.6f, -14);
            // Close behind the bot, so the ride down the shaft stays in the picture.
            v.Damping = new Vector3(0.2f);
            v.Priority = 20;
            v.FieldOfView = FieldOfView;
        });
        var locker = vcam2D.AddComponent<CameraTransformLocker>(l => l.LockRotation = Vector3.Zero);
        var cameraService = rig.AddComponent<PlayerCameraService>(s =>
        {
            s._virtualCamera3D = follow;
            s._virtualCamera2D = flat;
            s._cameraLocker = locker;
            s._overlayCamera = overlayCamera;
        });
        rig.AddComponent<CameraServiceInstaller>(i => i._cameraService = cameraService);
        rig.AddComponent<CameraBrainBinding>(b => b.Output = camera);

        // The screen canvas: the joystick under the player's finger, and the game panel.
        var ui = scene.CreateObject("UI");
        ui.AddComponent<Canvas>(c => { c.RenderMode = CanvasRenderMode.ScreenSpace; c.SortOrder = 0; });
        var joystickObject = new GameObject("Joystick", ui.Transform);
        joystickObject.AddComponent<RectTransform>(r => r.Stretch(0));
        var joystick = joystickObject.AddComponent<Joystick>();
        var hint = new GameObject("MoveHint", ui.Transform);
        hint.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(560, 52)));
        var hintGroup = hint.AddComponent<UiGroup>(g => g.FadeDuration = 0.5f);
        hint.AddComponent<WorldLabelBlocker>();
        hint.AddComponent<UiImage>(i => { i.Shape = ImageShape.RoundedRect; i.CornerRadius = 26; i.Color = new Color(0.1f, 0.13f, 0.2f, 0.55f); i.Backdrop = true; });
        var hintText = new GameObject("Label", hint.Transform);
        hintText.AddComponent<RectTransform>(r => r.Stretch(0));
        hintText.AddComponent<UiLabel>(l => { l.Text = "Press and drag to walk  ·  WASD / arrows"; l.FontSize = 24; l.Color = Color.White; });
        hint.SetActive(false);
        ui.AddComponent<FirstMoveHint>(h => { h._joystick = joystick; h._group = hintGroup; });

        PixelsVisualGridBuilder.Build(ui.Transform, PixelKinds.Identificators);
        GameUi.Build(ui);
        var guides = GuideUi.Build(ui.Transform);
        var input = ui.AddComponent<PlayerInputService>(s => s._joystick = joystick);
        ui.AddComponent<InputServiceInstaller>(i => i._inputService = input);

        // The boat's service.
        var transit = boat.AddComponent<LevelTransitService>(t =>
        {
            t._body = boat.FindChild("Hull")!.Transform;
            t.TargetPoint = boat.FindChild("Hull/TargetPoint")!.Transform;
            t._direction = new Vector3(1.5f, 0, 2.5f);
            t._duration = 2.4f;
        });
        boat.AddComponent<LevelTransitorInstaller>(i => i._transit = transit);

        // The guide pointer that rides on the bot.
        var pointer = scene.CreateObject("ProgressPointer");
        // An arrow circling the bot's head, pointing along its forward axis at the guide's target.
        var gold = Color.FromHex("#ffe14d");
        var deep = Color.FromHex("#ffb000");
        var arrow = new MeshBuilder()
            .Box(new Vector3(0, 0, 0.78f), new Vector3(0.16f, 0.1f, 0.46f), deep, gold)
            .Box(Vector3.Zero, new Vector3(0.14f, 0.1f, 0.46f), deep, gold, Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(-0.13f, 0, 1.1f))
            .Box(Vector3.Zero, new Vector3(0.14f, 0.1f, 0.46f), deep, gold, Matrix4x4.CreateRotationY(-MathF.PI / 4) * Matrix4x4.CreateTranslation(0.13f, 0, 1.1f))
            .Build("pointer");
        var arrowObject = new GameObject("Arrow", pointer.Transform);
        var arrowRenderer = arrowObject.AddComponent<MeshRenderer>(r => { r.Mesh = arrow; r.Material = SharedMaterials.Glow; });
        var visualizator = pointer.AddComponent<ProgressVisualizator>(v => v._renderer = arrowRenderer);
        pointer.AddComponent<ProgressVisalizatorInstaller>(i =>
        {
            i._visualizator = visualizator;
            i._uiVisualizator = guides.Text;
            i._uiHand = guides.Hand;
        });
        pointer.SetActive(false);

        // The bot factory and the player logic, which spawns the player bot when it receives its services.
        var items = BotContent.Items();
        var templates = new BotTemplatesContainer
        {
            _playerBot = BotContent.BotTemplate<PlayerBotLogicService>("PlayerBot", BotContent.PlayerSuit, BotContent.PlayerSpeed, items, showHint: true),
            _artificalBot = BotContent.BotTemplate<AIBotLogicService>("WorkerBot", BotContent.WorkerSuit, BotContent.WorkerSpeed, items, showHint: false),
        };
        var factoryObject = scene.CreateObject("BotFactory");
        var factory = factoryObject.AddComponent<BotFactoryService>(f => f._templatesContainer = templates);
        factoryObject.AddComponent<BotFactoryInstaller>(i => i._service = factory);

        var player = scene.CreateObject("PlayerLogic");
        var logic = player.AddComponent<PlayerLogicService>(p =>
        {
            p._playerContainer = new PlayerDataContainer { _itemsContainer = items, _capacityRef = "player_capacity", _capacityDefault = 10, _itemRef = "player_item", _itemIdDefault = 1 };
            p._cameraConfig = new CameraConfigContainer { Fov = FieldOfView, CamPosition = FollowOffset, CamRotation = new Vector3(CameraPitch, 0, 0) };
        });
        player.AddComponent<PhasoModeInstaller>(i => i._playerLogic = logic);
        player.AddComponent<LabelsFollowPhase>(l => l._phase = logic);
        player.AddComponent<UpgradableServiceInstaller>(i => i._playerLogic = logic);
    }
}

/// <summary>Names the camera the virtual cameras drive.</summary>
public sealed class CameraBrainBinding : Component
{
    public Camera? Output;

    protected override void Awake() => CameraBrain.Of(World).Output = Output;
}

/// <summary>Layers the game uses by number.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Pixel = 7;
    public const int Overlay = 8;
}
