using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Content;

/// <summary>
/// Little flecks of foam that glint on the sea around the camera and fade in and out, so the
/// water never looks painted on. All drawn as one cube batch.
/// </summary>
public sealed class SeaSparkles : Component
{
    public int Count = 200;
    public float Radius = 24f;
    public Color Foam = new(0.93f, 0.98f, 1f);

    private CubeBatchRenderer _batch = null!;
    private Vector2[] _offsets = [];
    private float[] _phases = [];
    private float[] _lengths = [];

    protected override void Awake()
    {
        _batch = GetComponent<CubeBatchRenderer>() ?? GameObject.AddComponent<CubeBatchRenderer>();
        _batch.Unlit = true;
        var rng = new Random(17);
        _offsets = new Vector2[Count];
        _phases = new float[Count];
        _lengths = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            var a = rng.NextSingle() * MathF.Tau;
            var r = MathF.Sqrt(rng.NextSingle()) * Radius;
            _offsets[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            _phases[i] = rng.NextSingle() * MathF.Tau;
            _lengths[i] = 0.4f + rng.NextSingle() * 0.9f;
        }
    }

    protected override void LateUpdate()
    {
        var cam = World.Render.MainCamera;
        if (cam is null) return;
        // Centre on the water under the middle of the view.
        var forward = cam.Transform.Forward;
        var origin = cam.Transform.Position;
        var center = forward.Y < -0.05f ? origin + forward * (-origin.Y / forward.Y) : origin + forward * 14f;
        const float cell = 8f;
        // Flecks stay put on the water (snapped to a coarse grid) rather than following the camera.
        var anchor = new Vector2(MathF.Floor(center.X / cell) * cell, MathF.Floor(center.Z / cell) * cell);
        var t = World.Time.TimeSinceStart;
        _batch.Instances.Clear();
        for (var i = 0; i < _offsets.Length; i++)
        {
            var glint = MathF.Sin(t * 0.9f + _phases[i]);
            if (glint <= 0f) continue;
            var size = glint;
            var p = anchor + _offsets[i];
            var world = Matrix4x4.CreateScale(_lengths[i] * size, 0.02f, 0.14f * size)
                * Matrix4x4.CreateTranslation(p.X, 0.06f, p.Y);
            _batch.Instances.Add(new CubeInstance(world, Foam));
        }
    }
}
