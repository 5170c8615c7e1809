using System.Globalization;
using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;

namespace Isledig.Game.Bots;

/// <summary>
/// The small "count/capacity" label floating above the top of a bot's stack. It keeps its own
/// count, following the carrier's adds and removes within [0, capacity], and shows only while
/// something is carried.
/// </summary>
public sealed class PixelCapacityVisualizer : Component
{
    public Canvas _capacityCanvas = null!;
    public UiLabel _dataText = null!;
    /// <summary>Offset of the label from the top pixel, in the stack's space.</summary>
    public Vector3 _delayPosition = new(0, 0.45f, 0);

    private Camera? _camera;
    private int _curPixel;
    private int _maxPixel;

    /// <summary>
    /// Builds the label under <paramref name="stack"/> (a small dark pill with white text, facing the
    /// camera) and adds the visualizer and its installer to <paramref name="bot"/>.
    /// </summary>
    public static PixelCapacityVisualizer Attach(GameObject bot, Transform stack, Vector3 offset, int labelPriority = 0)
    {
        var labelObject = new GameObject("CapacityLabel", stack);
        var canvas = labelObject.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.Size = new Vector2(96, 40);
            // Its lower edge on the point above the stack, so the pill floats over the bot instead of covering it.
            c.Pivot = new Vector2(0.5f, 0);
            c.WorldUnitsPerUnit = 0.01f;
            c.FaceCamera = true;
        });
        labelObject.AddComponent<WorldLabel>(l => { l.PixelsPerUnit = 0.7f; l.Lift = 6; l.Priority = labelPriority; });
        var pill = new GameObject("Pill", labelObject.Transform);
        pill.AddComponent<RectTransform>(r => r.Stretch(0));
        pill.AddComponent<UiImage>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 20;
            i.Color = new Color(0.07f, 0.09f, 0.15f, 0.7f);
            i.Backdrop = true;
        });
        var textObject = new GameObject("Text", labelObject.Transform);
        textObject.AddComponent<RectTransform>(r => r.Stretch(2));
        var text = textObject.AddComponent<UiLabel>(l =>
        {
            l.FontSize = 26;
            l.Color = Color.White;
            l.Align = TextAlign.Center;
        });
        var visualizer = bot.AddComponent<PixelCapacityVisualizer>(v =>
        {
            v._capacityCanvas = canvas;
            v._dataText = text;
            v._delayPosition = offset;
        });
        bot.AddComponent<PixelCapacityVisualizeInstaller>(i => i._visualizer = visualizer);
        return visualizer;
    }

    public int CurrentCount => _curPixel;
    public int MaxCount => _maxPixel;
    public bool IsShown => _capacityCanvas.Enabled;
    public string Text => _dataText.Text;

    protected override void Awake()
    {
        _camera = World.Render.MainCamera;
        UpdateVisibility();
        UpdateText();
    }

    protected override void LateUpdate()
    {
        // Cameras can come after the bot; pick one up when there is one.
        _camera ??= World.Render.MainCamera;
        if (_camera is null || !_capacityCanvas.Enabled) return;
        var canvas = _capacityCanvas.Transform;
        var away = canvas.Position - _camera.Transform.Position;
        if (away.LengthSquared() > 1e-8f) canvas.LookAt(canvas.Position + away);
    }

    public void UpdateMaxCount(int max)
    {
        _maxPixel = max;
        UpdateVisibility();
        UpdateText();
    }

    public void AddPixel(Vector3 newPosition)
    {
        if (_curPixel >= _maxPixel) return;
        _curPixel += 1;
        MoveLabel(newPosition);
        UpdateText();
    }

    public void RemovePixel(Vector3 newPosition)
    {
        if (_curPixel <= 0) return;
        _curPixel -= 1;
        MoveLabel(newPosition);
        UpdateText();
    }

    // The pixel's x is left out so the label stays centred over the stack.
    private void MoveLabel(Vector3 newPosition) =>
        _capacityCanvas.Transform.LocalPosition = new Vector3(_delayPosition.X, newPosition.Y + _delayPosition.Y, newPosition.Z + _delayPosition.Z);

    private void UpdateText()
    {
        _dataText.Text = NumberText.Fraction(_curPixel, _maxPixel);
        UpdateVisibility();
    }

    private void UpdateVisibility() => _capacityCanvas.Enabled = _curPixel > 0 && _maxPixel >= _curPixel;
}

/// <summary>Binds a bot's capacity label in the bot's own container.</summary>
public sealed class PixelCapacityVisualizeInstaller : Installer
{
    public PixelCapacityVisualizer _visualizer = null!;
    public override void InstallBindings(Bindings bindings) => bindings.Instance(_visualizer);
}
