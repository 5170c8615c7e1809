using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;

namespace Isledig.Game.Pixels;

/// <summary>One cell of a draggable tetromino: a renderer that can vanish and a part that squeezes while dragged.</summary>
public class TetrominoElement : Component
{
    public float _duration = 0.12f;
    public Vector3 _squeezeValue = new(0.86f);
    public Transform? _squeezeObject;
    public MeshRenderer? _renderer;

    private Tween? _tween;

    /// <summary>The materials of the cell's renderer (shared, not copied).</summary>
    public Material[] TetrominoMaterials => _renderer?.Materials ?? [];

    public void ChangeVisible(bool isVisible)
    {
        if (_renderer is not null) _renderer.Visible = isVisible;
    }

    public void ChangeScale(bool isSqueeze)
    {
        _tween?.Kill();
        _tween = null;
        if (_squeezeObject is null || _squeezeObject.GameObject.World is null) return;
        _tween = _squeezeObject.DoScale(isSqueeze ? _squeezeValue : Vector3.One, _duration);
    }
}
