using System.Numerics;
using Isledig.Engine.Geometry.Csg;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;

namespace Isledig.Game.Pixels;

/// <summary>One diggable pixel block.</summary>
public interface IIdentificable
{
    event Action<object, int>? OnEnable;
    event Action<object, int>? OnDisable;
    int IdInArray { get; set; }
    int NeedHitCount { get; }
    PixelType PixelBlockType { get; }
    PixelDropData PixelDropData { get; }
    void Enable();
    void Disable(BotDiggingCutter cutter);
}

/// <summary>
/// A pixel block: whole, cut (showing its latest cut mesh) or dug out (hidden). Each hit carves
/// the cutter's shape out of the shown mesh; enough hits dig it out.
/// </summary>
public sealed class PixelBlockBehaviour : Component, IIdentificable
{
    public Transform ScaleMesh = null!;
    public PixelType _pixelBlockType;
    public PixelDropData _pixelDropData = null!;

    private GameObject? _defaultScaleMesh;
    private int _curCount;

    public new event Action<object, int>? OnEnable;
    public new event Action<object, int>? OnDisable;

    public int IdInArray { get; set; }
    public int NeedHitCount => _pixelDropData.AttackCount;
    public PixelType PixelBlockType => _pixelBlockType;
    public PixelDropData PixelDropData => _pixelDropData;

    /// <summary>Hits taken since the block was last whole.</summary>
    public int HitCount => _curCount;
    public bool IsDugOut => _defaultScaleMesh is null;
    /// <summary>The mesh object shown now: the whole mesh, the latest cut, or none.</summary>
    public GameObject? ShownMesh => _defaultScaleMesh;

    protected override void Awake() => Enable();

    public void Enable()
    {
        _curCount = 0;
        SetObstacle(true);
        ScaleMesh.GameObject.SetActive(true);
        _defaultScaleMesh = ScaleMesh.GameObject;
        OnEnable?.Invoke(this, IdInArray);
    }

    public void Disable(BotDiggingCutter cutter)
    {
        _curCount += 1;
        if (_curCount >= _pixelDropData.AttackCount)
        {
            _defaultScaleMesh = null;
            foreach (var child in Transform.Children.ToArray())
                if (child != ScaleMesh) World.DestroyImmediate(child.GameObject);
            // Dug out, the block's ground is walkable again once the surface is rebuilt (its container asks).
            SetObstacle(false);
            OnDisable?.Invoke(this, IdInArray);
            ScaleMesh.GameObject.SetActive(false);
        }
        DoCut(cutter);
        Transform.DoKill(complete: true);
        Transform.PlayPunchScale(new Vector3(-0.1f), 0.1f, 5, 1);
    }

    private void SetObstacle(bool on)
    {
        if (GetComponent<Engine.Navigation.NavObstacle>() is { } obstacle) obstacle.Enabled = on;
    }

    private void DoCut(BotDiggingCutter cutter)
    {
        cutter.UpdateCutterMaterial(_pixelDropData.DiggingMaterial);
        if (_defaultScaleMesh is null) return;
        var result = PixelMeshReloader.RecreatePixelMesh(_defaultScaleMesh, cutter.GameObject);
        if (result is null) return;
        if (ScaleMesh.GameObject.ActiveSelf) ScaleMesh.GameObject.SetActive(false);
        else World.DestroyImmediate(_defaultScaleMesh);
        _defaultScaleMesh = result;
    }
}

/// <summary>Makes the object that shows a block after a cut.</summary>
public static class PixelMeshReloader
{
    public const int PixelLayer = 7;

    /// <summary>The cut object's mesh minus the cutter's, as a new "Pixel" object beside it, or none.</summary>
    public static GameObject? RecreatePixelMesh(GameObject cut, GameObject cutter)
    {
        var target = cut.GetComponent<MeshRenderer>();
        var knife = cutter.GetComponent<MeshRenderer>();
        if (target?.Mesh is null || knife?.Mesh is null || knife.Materials.Length == 0) return null;
        var result = MeshSubtraction.Subtract(target.Mesh, cut.Transform.LocalToWorld, target.Materials,
            knife.Mesh, cutter.Transform.LocalToWorld, knife.Materials[0]);
        if (result is null) return null;

        var parent = cut.Transform.Parent;
        var go = new GameObject("Pixel") { Layer = PixelLayer };
        // The result is in world coordinates: keep the new object at the identity of the world.
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = result.Mesh;
            r.Materials = result.Materials;
        });
        var collider = go.AddComponent<MeshCollider>();
        collider.SharedMesh = result.Mesh;
        // The block punches on every hit; its hull need not follow the wobble.
        collider.HoldShapeWhileScaling = true;
        try
        {
            collider.Convex = true;
        }
        catch (Exception)
        {
            // A hull that cannot be made still leaves a usable piece.
        }
        var world = cut.World!;
        world.Place(go, null, cut.Scene);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: true);
        return go;
    }
}

/// <summary>The shape a bot carves out of a block on each hit; never drawn itself.</summary>
public sealed class BotDiggingCutter : Component
{
    private MeshRenderer? _meshRenderer;

    protected override void Awake()
    {
        _meshRenderer = GetComponent<MeshRenderer>();
        if (_meshRenderer is not null) _meshRenderer.Visible = false;
    }

    public void UpdateCutterMaterial(Material newMaterial)
    {
        _meshRenderer ??= GetComponent<MeshRenderer>();
        if (_meshRenderer is not null) _meshRenderer.Materials = [newMaterial];
    }
}
