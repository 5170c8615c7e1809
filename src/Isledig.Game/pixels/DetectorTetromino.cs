using Isledig.Engine.Composition;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;

using Isledig.Game.Foundation;

namespace Isledig.Game.Pixels;

/// <summary>
/// One cell of the mine wall. It shows its own material while free, a tetromino's while a block
/// hovers over it (the preview) and once a block has filled it. Filling it by play punches it,
/// vibrates and raises <see cref="OnDetectorFill"/>; restoring it from the save file does none of that.
/// </summary>
public sealed class DetectorTetromino : TetrominoElement
{
    public PunchFactor _punchFactor = new();
    /// <summary>Where the explosion plays when the cell's row is removed.</summary>
    public Transform? VfxTarget;
    public MeshRenderer TetroRenderer = null!;
    /// <summary>An outline shown while a block previews itself in this free cell.</summary>
    public MeshRenderer? _previewMark;

    [Receive(Optional = true)] private IHaptics? _haptics;

    private Material[] _materials = [];
    private bool _isFilled;

    public event EventHandler? OnDetectorFill;

    /// <summary>The cell's own materials, as taken at creation.</summary>
    public IReadOnlyList<Material> OwnMaterials => _materials;

    public bool IsPreviewed => _previewMark is { Visible: true };

    public bool IsFilled
    {
        get => _isFilled;
        set
        {
            _isFilled = value;
            if (!value) return;
            if (_previewMark is not null) _previewMark.Visible = false;
            _haptics?.Vibrate(HapticStrength.Light);
            if (GameObject.World is not null) _punchFactor.DoPunch(Transform);
            OnDetectorFill?.Invoke(this, EventArgs.Empty);
        }
    }

    protected override void Awake()
    {
        // A copy: the renderer's own array is written in place by previews.
        _materials = (Material[])TetroRenderer.Materials.Clone();
        if (_previewMark is not null) _previewMark.Visible = false;
    }

    public void UpdateFillStatusOnLoad(bool isFilled) => _isFilled = isFilled;

    /// <summary>Shows <paramref name="materials"/> in this cell (a preview on a free cell, or the fill).</summary>
    public void UpdateMaterial(Material[] materials)
    {
        CopyInto(materials);
        if (_previewMark is not null) _previewMark.Visible = !_isFilled;
    }

    /// <summary>Shows the cell's own materials again.</summary>
    public void ClearMaterial()
    {
        CopyInto(_materials);
        if (_previewMark is not null) _previewMark.Visible = false;
    }

    // Previews change every frame while a block is dragged: write into the renderer's array rather than swap arrays.
    private void CopyInto(Material[] materials)
    {
        var current = TetroRenderer.Materials;
        if (current.Length == materials.Length)
        {
            for (var i = 0; i < materials.Length; i++) current[i] = materials[i];
            return;
        }
        TetroRenderer.Materials = (Material[])materials.Clone();
    }
}
