using System.Numerics;
using System.Runtime.InteropServices;
using Isledig.Engine.Rendering;
using Raylib_cs;
using EngineColor = Isledig.Engine.Rendering.Color;
using EngineMaterial = Isledig.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using EngineMesh = Isledig.Engine.Rendering.Mesh;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// Draws a frame of <see cref="RenderRegistry"/> with Raylib: the main camera's view of the
/// mesh renderers and cube batches, then overlay cameras over it (depth cleared), then the
/// 2D layer. The camera matrices are the engine's own, so what the game picks with
/// <see cref="Camera.ScreenPointToRay"/> is exactly what is on screen.
///
/// Under software GL the cost is in the pixels, so each view is drawn to shade as few as it
/// can: what lies outside the view is skipped, opaque meshes go front to back so the depth test
/// turns hidden pixels away before they are shaded, and the large ground-level meshes (ground,
/// shallows, sea) come after everything standing on them, the sea last.
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly CellTextures _cellTextures = new();
    private readonly CubeBatchDrawer _cubes = new();
    private readonly SmallMeshBatcher _batcher = new();
    /// <summary>For each opaque renderer in order: drawn alone, as the first of a group (with the group's program), or with a group drawn before.</summary>
    private readonly List<(int Group, EngineMaterial? Material, int Kind)> _opaqueDraws = new();
    private const int Alone = -1, InGroupDrawn = -2;
    private Surface? _batchSurface;
    private readonly Action<RlMesh> _drawBatchChunk;
    private readonly OverlayRenderer _overlay;
    private readonly Surface[] _surfaces;
    /// <summary>The same programs reading the sun's depth map, made the first time shadows are on.</summary>
    private Surface[]? _shadowSurfaces;
    private ShadowMap? _shadowMap;
    private SurfaceShader? _depthShader;
    private RlMaterial _depthMaterial;
    private bool _shadowsOn;
    private bool _shadowsFailed;
    private Matrix4x4 _lightViewProjection;
    private readonly SurfaceShader _cubeShader;
    private RlMaterial _cubeMaterial;
    private readonly List<Camera> _overlayCameras = new();
    private readonly List<(float Key, MeshRenderer Renderer)> _opaque = new();
    private readonly List<(float Key, MeshRenderer Renderer)> _ground = new();
    private readonly List<(float Key, MeshRenderer Renderer)> _transparent = new();
    private static readonly Comparison<(float Key, MeshRenderer Renderer)> SmallestKeyFirst = (a, b) => a.Key.CompareTo(b.Key);
    private static readonly Comparison<(float Key, MeshRenderer Renderer)> LargestKeyFirst = (a, b) => b.Key.CompareTo(a.Key);
    /// <summary>
    /// Ground-level meshes go highest top first and, of two with the same top, the shallower first:
    /// what lies under the ground (the mine's level below the island) then shades only the pixels
    /// the ground leaves open, instead of being shaded whole and then covered.
    /// </summary>
    private static readonly Comparison<(float Key, MeshRenderer Renderer)> GroundOrder = (a, b) =>
    {
        var byTop = b.Key.CompareTo(a.Key);
        return byTop != 0 ? byTop : b.Renderer.WorldBounds.Min.Y.CompareTo(a.Renderer.WorldBounds.Min.Y);
    };
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);
    private Frustum _frustum;
    /// <summary>The view's corner rays: the ground and the water, far too wide to be known free of fog by
    /// their size, mostly are by what the view sees of them, looking down on them.</summary>
    private ViewCorners _corners;
    /// <summary>The backdrop painted by the clear this frame (not drawn), and its colour.</summary>
    private MeshRenderer? _backdrop;
    private EngineColor _backdropColor;


    /// <summary>A mesh whose bounds reach further than this from their centre is drawn with the ground, after the rest.</summary>
    private const float GroundLevelRadius = 12f;

    /// <summary>One of the surface shader programs with its Raylib material.</summary>
    private sealed class Surface(SurfaceShader shader, RlMaterial material)
    {
        public readonly SurfaceShader Shader = shader;
        public RlMaterial Material = material;
    }

    private const int Near = 0, Far = 1, Striped = 2, Plain = 3, Cells = 4, NearCells = 5;
    private readonly Action<RlMesh> _drawCubeChunk;
    private Vector3 _viewPos;
    private SceneLighting _lighting;

    /// <summary>Texels along each side of the sun's depth map.</summary>
    public const int ShadowMapSize = 2048;

    /// <summary>Whether the last frame drew shadows (the setting asks, and the machine could).</summary>
    public bool ShadowsDrawn => _shadowsOn;

    /// <summary>Distance from the camera where fog begins, and where it has turned everything the sky's colour.</summary>
    public float FogStart { get; set; } = 45f;
    public float FogEnd { get; set; } = 170f;

    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent in the last frame: under software GL each costs the one thread that shades vertices.</summary>
    public int Triangles { get; private set; }
    public int MeshUploads => _meshes.Uploads;
    /// <summary>Mesh renderers, and squares of wide meshes, left out of the last frame for being outside the view.</summary>
    public int Culled { get; private set; }
    public int CubesDrawn => _cubes.CubesDrawn;

    public Renderer(string assetsDirectory)
    {
        _surfaces =
        [
            NewSurface(Shaders.SurfaceVertex, Shaders.SurfaceFragment),
            NewSurface(Shaders.FarSurfaceVertex, Shaders.FarSurfaceFragment),
            NewSurface(Shaders.StripedVertex, Shaders.StripedFragment),
            NewSurface(Shaders.PlainVertex, Shaders.PlainFragment),
            NewSurface(Shaders.CellsVertex, Shaders.CellsFragment),
            NewSurface(Shaders.NearCellsVertex, Shaders.NearCellsFragment),
        ];
        _cubeShader = new SurfaceShader(Shaders.CubesVertex, Shaders.CubesFragment);
        _cubeMaterial = Raylib.LoadMaterialDefault();
        _cubeMaterial.Shader = _cubeShader.Shader;
        _overlay = new OverlayRenderer(assetsDirectory);
        _drawCubeChunk = DrawCubeChunk;
        _drawBatchChunk = DrawBatchChunk;
    }

    /// <summary>Draws everything; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(RenderRegistry registry)
    {
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
        _cubes.BeginFrame();
        _batcher.BeginFrame();
        var main = registry.MainCamera;
        _shadowsOn = registry.ShadowsEnabled && main is { Orthographic: false } && DrawShadowMap(registry, main);
        if (main is null) ScreenClear.All(Raylib_cs.Color.Black);
        else
        {
            _backdrop = _shadowsOn ? null : PaintableBackdrop(registry, main, out _backdropColor);
            ScreenClear.All(RaylibMeshes.ToRaylib(_backdrop is null ? main.Background with { A = 1 } : _backdropColor));
            // The whole frame goes to the GL as one batch, at the swap. Under software GL a batch
            // handed over early wakes all the rasterizer's threads, which then take cores from this
            // thread while it sends the rest, and must all finish it before the next begins: that
            // costs more than the work it lets them start on, the clear's included.
            DrawCamera(registry, main, main.Background);
            _backdrop = null;
        }

        _overlayCameras.Clear();
        foreach (var c in registry.Cameras)
            if (c.Overlay) _overlayCameras.Add(c);
        if (_overlayCameras.Count > 1) _overlayCameras.Sort(ByDepth);
        foreach (var c in _overlayCameras)
        {
            // Clearing depth alone costs a pass over every pixel under software GL: skip a camera with nothing to draw.
            if (!HasAnythingFor(registry, c.CullingMask)) continue;
            Rlgl.DrawRenderBatchActive();
            ScreenClear.DepthOnly();
            DrawCamera(registry, c, main?.Background ?? c.Background);
        }

        Rlgl.DrawRenderBatchActive();
        _overlay.Draw(registry.Overlay);
        _meshes.EndFrame();
    }

    private void DrawCamera(RenderRegistry registry, Camera camera, EngineColor fog)
    {
        // BeginMode3D pushes the 2D projection and turns depth testing on; the matrices it
        // sets are then replaced by the engine camera's.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibMeshes.ToRaylib(RaylibMeshes.ToOpenGlDepth(camera.Projection)));
        Rlgl.SetMatrixModelView(RaylibMeshes.ToRaylib(camera.View));

        // The engine's view is left-handed, which mirrors the picture against OpenGL's habit:
        // outward faces come out clockwise on screen, so the faces to drop are the front ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        SetFrameUniforms(registry, camera, fog);
        _corners = ViewCorners.Of(camera);
        var mask = camera.CullingMask;
        _frustum = Frustum.From(camera.View * camera.Projection);
        _opaque.Clear();
        _ground.Clear();
        _transparent.Clear();
        foreach (var r in registry.MeshRenderers)
        {
            if (!r.Visible || r.Mesh is null || !InMask(mask, r.GameObject.Layer) || r == _backdrop) continue;
            var bounds = r.WorldBounds;
            if (!_frustum.Box(bounds))
            {
                Culled++;
                continue;
            }
            var distance = Vector3.DistanceSquared(bounds.Center, _viewPos);
            if (IsTransparent(r)) _transparent.Add((distance, r));
            else if (bounds.Extents.LengthSquared() > GroundLevelRadius * GroundLevelRadius) _ground.Add((bounds.Max.Y, r));
            else _opaque.Add((distance, r));
        }

        // Raylib keeps blending on for everything; for opaque pixels it is a wasted read of the
        // picture under software GL.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        CollectionsMarshal.AsSpan(_opaque).Sort(SmallestKeyFirst);
        DrawOpaque();

        // Cubes may fade out, so they keep blending; they cover few pixels.
        Rlgl.EnableColorBlend();
        // A cube sends only the faces that look at the eye, and an outlined one the far faces of its rim too.
        Rlgl.DisableBackfaceCulling();
        _cubes.SetView(camera, _lighting);
        foreach (var batch in registry.CubeBatches)
        {
            if (!batch.Visible || batch.Instances.Count == 0 || !InMask(mask, batch.GameObject.Layer)) continue;
            _cubes.Draw(batch, _drawCubeChunk);
        }
        _cubes.EndView(_drawCubeChunk);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();

        // The ground-level meshes, highest top first: ground, then shallows, then the sea.
        CollectionsMarshal.AsSpan(_ground).Sort(GroundOrder);
        foreach (var (_, r) in _ground) DrawRenderer(r);
        Rlgl.EnableColorBlend();

        if (_transparent.Count > 0)
        {
            // Far to near, without writing depth, so that what is behind a glass still shows.
            CollectionsMarshal.AsSpan(_transparent).Sort(LargestKeyFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent)
            {
                if (ShowsNearestSurfaceOnly(r))
                {
                    // Depth first with no colour, then colour where that depth is met: a faded tree or
                    // a building's preview shows its front faces alone, not the crossing faces inside.
                    Rlgl.EnableDepthMask();
                    Rlgl.ColorMask(false, false, false, false);
                    DrawRenderer(r);
                    Rlgl.ColorMask(true, true, true, true);
                    Rlgl.DisableDepthMask();
                }
                DrawRenderer(r);
            }
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    /// <summary>The opaque meshes, nearest first; the small ones of one material and program together, where the nearest of them comes.</summary>
    private void DrawOpaque()
    {
        _batcher.BeginView();
        _opaqueDraws.Clear();
        foreach (var (_, r) in _opaque)
        {
            var mesh = r.Mesh!;
            var m = r.Materials.Length == 0 ? null : r.Materials[0];
            // Stripes run along the mesh's own z and cells over its own grid: those need their own model matrix.
            if (m is { Cells: not null } or { StripeFrequency: > 0 } || !SmallMeshBatcher.Fits(mesh, _meshes.Get(mesh)))
            {
                _opaqueDraws.Add((Alone, null, 0));
                continue;
            }
            var kind = FogFree(r.WorldBounds) ? Plain : Near;
            var group = _batcher.Join(r, m, kind, out var first);
            _opaqueDraws.Add((first ? group : InGroupDrawn, m, kind));
        }
        for (var i = 0; i < _opaque.Count; i++)
        {
            var (group, m, kind) = _opaqueDraws[i];
            if (group == InGroupDrawn) continue;
            if (group == Alone || _batcher.MembersOf(group) == 1)
            {
                DrawRenderer(_opaque[i].Renderer);
                continue;
            }
            _batchSurface = Prepare(m, kind, 1f);
            _batcher.Draw(group, _drawBatchChunk);
        }
    }

    private void DrawBatchChunk(RlMesh mesh)
    {
        Raylib.DrawMesh(mesh, _batchSurface!.Material, Matrix4x4.Identity);
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    /// <summary>Whether all the view sees of <paramref name="bounds"/> is nearer than the fog's start.</summary>
    private bool FogFree(in Bounds bounds) =>
        Vector3.Distance(bounds.Center, _viewPos) + bounds.Extents.Length() <= _lighting.FogStart || _corners.SeesWithin(bounds, _lighting.FogStart);

    /// <summary>
    /// The backdrop (the sea) when all <paramref name="camera"/> sees of it is nearer than the fog and
    /// inside its edges: then it looks the one colour everywhere, worked out here as the shader would.
    /// </summary>
    private MeshRenderer? PaintableBackdrop(RenderRegistry registry, Camera camera, out EngineColor color)
    {
        color = default;
        MeshRenderer? backdrop = null;
        foreach (var r in registry.MeshRenderers)
            if (r is { Backdrop: true, Visible: true, Mesh: not null } && r.Alpha >= 1f && InMask(camera.CullingMask, r.GameObject.Layer))
            {
                if (backdrop is not null) return null;
                backdrop = r;
            }
        if (backdrop is null || camera.Orthographic) return null;
        var bounds = backdrop.WorldBounds;
        var top = bounds.Max.Y;
        var eye = camera.Transform.Position;
        if (eye.Y <= top) return null;
        var fogStart = MathF.Min(FogStart, MathF.Min(FogEnd, camera.Far) * 0.5f);
        var size = camera.ScreenSize;
        Span<Vector2> corners = [Vector2.Zero, new(size.X, 0), new(0, size.Y), size];
        foreach (var corner in corners)
        {
            var ray = camera.ScreenPointToRay(corner);
            if (ray.Direction.Y >= -1e-4f) return null;
            var hit = ray.GetPoint((top - ray.Origin.Y) / ray.Direction.Y);
            if (Vector3.Distance(hit, eye) > fogStart) return null;
            if (hit.X < bounds.Min.X || hit.X > bounds.Max.X || hit.Z < bounds.Min.Z || hit.Z > bounds.Max.Z) return null;
        }

        var material = backdrop.Materials.Length > 0 ? backdrop.Materials[0] : null;
        var lit = TopColor(backdrop.Mesh!) * (material?.Color ?? EngineColor.White);
        if (material is not { Unlit: true })
        {
            var sun = Sun(registry);
            var rgb = new Vector3(lit.R, lit.G, lit.B);
            if (sun is not null)
            {
                var ambient = new Vector3(sun.Ambient.R, sun.Ambient.G, sun.Ambient.B);
                var light = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
                var facing = MathF.Max(0, Vector3.Dot(Vector3.UnitY, -Vector3.Normalize(sun.Transform.Forward)));
                rgb *= ambient + light * facing;
            }
            lit = new EngineColor(Math.Clamp(rgb.X, 0, 1), Math.Clamp(rgb.Y, 0, 1), Math.Clamp(rgb.Z, 0, 1), 1);
        }
        color = lit with { A = 1 };
        return backdrop;
    }

    private readonly Dictionary<EngineMesh, (int Version, EngineColor Color)> _topColors = new(ReferenceEqualityComparer.Instance);

    /// <summary>The colour of the face of <paramref name="mesh"/> that looks straight up.</summary>
    private EngineColor TopColor(EngineMesh mesh)
    {
        if (_topColors.TryGetValue(mesh, out var known) && known.Version == mesh.Version) return known.Color;
        var colors = mesh.Colors;
        var normals = mesh.Normals;
        var best = 0;
        for (var i = 1; i < colors.Length && i < normals.Length; i++)
            if (normals[i].Y > normals[best].Y) best = i;
        var color = colors.Length == 0 ? EngineColor.White : colors[best];
        _topColors[mesh] = (mesh.Version, color);
        return color;
    }

    private static bool HasAnythingFor(RenderRegistry registry, int mask)
    {
        foreach (var r in registry.MeshRenderers)
            if (r.Visible && r.Mesh is not null && InMask(mask, r.GameObject.Layer)) return true;
        foreach (var b in registry.CubeBatches)
            if (b.Visible && b.Instances.Count > 0 && InMask(mask, b.GameObject.Layer)) return true;
        return false;
    }

    private static bool InMask(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;

    private static bool IsTransparent(MeshRenderer r)
    {
        if (r.Alpha < 0.999f) return true;
        foreach (var m in r.Materials)
            if (m.Color.A < 0.999f) return true;
        return false;
    }

    private static bool ShowsNearestSurfaceOnly(MeshRenderer r)
    {
        if (r.Alpha < 0.999f) return true;
        foreach (var m in r.Materials)
            if (m.NearestSurfaceOnly) return true;
        return false;
    }

    private static Light? Sun(RenderRegistry registry)
    {
        Light? sun = null;
        foreach (var l in registry.Lights)
            if (sun is null || l.Intensity > sun.Intensity) sun = l;
        return sun;
    }

    /// <summary>
    /// Draws what stands in the sun into its depth map, for the view of <paramref name="main"/>;
    /// false when there is no sun or the machine cannot draw into a depth texture.
    /// </summary>
    private bool DrawShadowMap(RenderRegistry registry, Camera main)
    {
        if (_shadowsFailed || Sun(registry) is not { } sun) return false;
        if (_shadowMap is null)
        {
            _shadowMap = new ShadowMap(ShadowMapSize);
            if (!_shadowMap.IsValid)
            {
                Console.Error.WriteLine("Shadows are off: this GL cannot draw into a depth texture.");
                _shadowsFailed = true;
                return false;
            }
            _depthShader = new SurfaceShader(Shaders.DepthVertex, Shaders.DepthFragment);
            _depthMaterial = Raylib.LoadMaterialDefault();
            _depthMaterial.Shader = _depthShader.Shader;
            _shadowSurfaces =
            [
                NewSurface(Shaders.WithShadows(Shaders.SurfaceVertex), Shaders.WithShadows(Shaders.SurfaceFragment)),
                NewSurface(Shaders.WithShadows(Shaders.FarSurfaceVertex), Shaders.WithShadows(Shaders.FarSurfaceFragment)),
                NewSurface(Shaders.WithShadows(Shaders.StripedVertex), Shaders.WithShadows(Shaders.StripedFragment)),
                // No fog from the corners here: a wide face may be seen wholly nearer than the fog with its corners far in it.
                NewSurface(Shaders.WithShadows(Shaders.PlainVertex), Shaders.WithShadows(Shaders.PlainFragment)),
                NewSurface(Shaders.WithShadows(Shaders.CellsVertex), Shaders.WithShadows(Shaders.CellsFragment)),
                NewSurface(Shaders.WithShadows(Shaders.CellsVertex), Shaders.WithShadows(Shaders.CellsFragment)),
            ];
            unsafe
            {
                foreach (var surface in _shadowSurfaces) surface.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadowMap.Texture;
            }
        }

        var map = _shadowMap;
        map.Fit(main, sun.Transform.Forward);
        var projection = RaylibMeshes.ToOpenGlDepth(map.Projection);
        _lightViewProjection = RaylibMeshes.ToRaylib(map.View * projection);
        var frustum = Frustum.From(map.View * map.Projection);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibMeshes.ToRaylib(projection));
        Rlgl.SetMatrixModelView(RaylibMeshes.ToRaylib(map.View));
        map.Begin();
        // Both sides of every face go in: thin walls and open boxes still cast whole.
        Rlgl.DisableBackfaceCulling();
        var mask = main.CullingMask;
        foreach (var r in registry.MeshRenderers)
        {
            if (!r.Visible || r.Mesh is null || !InMask(mask, r.GameObject.Layer) || IsTransparent(r)) continue;
            var bounds = r.WorldBounds;
            // The ground and the sea only take shadows.
            if (bounds.Extents.LengthSquared() > GroundLevelRadius * GroundLevelRadius || !frustum.Box(bounds)) continue;
            DrawDepth(r.Mesh, r.Transform.LocalToWorld);
        }
        Rlgl.EnableBackfaceCulling();
        map.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.EndMode3D();
        return true;
    }

    private void DrawDepth(EngineMesh mesh, in Matrix4x4 localToWorld)
    {
        var entry = _meshes.Get(mesh);
        var model = RaylibMeshes.ToRaylib(localToWorld);
        foreach (var parts in entry.Submeshes)
            foreach (var part in parts)
            {
                Raylib.DrawMesh(part, _depthMaterial, model);
                DrawCalls++;
                Triangles += part.TriangleCount;
            }
    }

    private void SetFrameUniforms(RenderRegistry registry, Camera camera, EngineColor fog)
    {
        var sun = Sun(registry);
        Vector3 dir, color, ambient;
        if (sun is null)
        {
            dir = -Vector3.UnitY;
            color = Vector3.Zero;
            ambient = Vector3.One;
        }
        else
        {
            dir = Vector3.Normalize(sun.Transform.Forward);
            color = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            ambient = new Vector3(sun.Ambient.R, sun.Ambient.G, sun.Ambient.B);
        }
        _viewPos = camera.Transform.Position;
        var fogColor = new Vector3(fog.R, fog.G, fog.B);
        var end = MathF.Min(FogEnd, camera.Far);
        var fogRange = new Vector2(MathF.Min(FogStart, end * 0.5f), end);
        foreach (var surface in _surfaces) surface.Shader.SetFrame(dir, color, ambient, _viewPos, fogColor, fogRange);
        if (_shadowsOn && _shadowSurfaces is not null)
            foreach (var surface in _shadowSurfaces)
            {
                surface.Shader.SetFrame(dir, color, ambient, _viewPos, fogColor, fogRange);
                surface.Shader.SetShadows(_lightViewProjection, _shadowMap!.TexelSize);
            }
        _lighting = new SceneLighting(dir, color, ambient, fogColor, fogRange.X, fogRange.Y);
    }

    private void DrawRenderer(MeshRenderer r) => DrawMesh(r.Mesh!, r.Materials, r.Transform.LocalToWorld, r.Alpha, r.WorldBounds);

    private void DrawMesh(EngineMesh mesh, EngineMaterial[] materials, in Matrix4x4 localToWorld, float alpha, in Bounds bounds)
    {
        var entry = _meshes.Get(mesh);
        // Wholly nearer than the fog's start: no fog to work out at all.
        var fogFree = FogFree(bounds);
        var model = RaylibMeshes.ToRaylib(localToWorld);
        for (var s = 0; s < entry.Submeshes.Length; s++)
        {
            // Submeshes beyond the material list reuse the last material.
            var m = materials.Length == 0 ? null : materials[Math.Min(s, materials.Length - 1)];
            var surface = Prepare(m, fogFree ? Plain : entry.LargeFaces ? Far : Near, alpha);
            var parts = entry.Submeshes[s];
            var partBounds = entry.PartBounds[s];
            for (var p = 0; p < parts.Length; p++)
            {
                // A wide mesh's squares the view does not reach are left out.
                if (partBounds.Length > 0 && !_frustum.Box(partBounds[p].Transformed(localToWorld)))
                {
                    Culled++;
                    continue;
                }
                Raylib.DrawMesh(parts[p], surface.Material, model);
                DrawCalls++;
                Triangles += parts[p].TriangleCount;
            }
        }
    }

    /// <summary>Picks the shader for a material on a mesh and sets the material's values on it.</summary>
    private unsafe Surface Prepare(EngineMaterial? m, int kind, float alpha)
    {
        var striped = m is { StripeFrequency: > 0 };
        var surfaces = _shadowsOn && _shadowSurfaces is not null ? _shadowSurfaces : _surfaces;
        var color = m?.Color ?? EngineColor.White;
        if (m?.Cells is { } cells)
        {
            striped = false;
            // Cells all of one colour (a shade of water) need no texture: plain faces of that colour.
            if (_cellTextures.OneColor(cells, m.CellLevel) is { } one) color *= one;
            else
            {
                kind = kind == Plain ? NearCells : Cells;
                var cellSurface = surfaces[kind];
                cellSurface.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = _cellTextures.Get(cells);
                cellSurface.Shader.SetCells(new Vector4(cells.MinX, cells.MinZ, cells.Width, cells.Depth));
            }
        }
        var surface = surfaces[striped ? Striped : kind];
        if (alpha < 1f) color = color.WithAlpha(color.A * Math.Clamp(alpha, 0f, 1f));
        surface.Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibMeshes.ToRaylib(color);
        var stripes = striped ? new Vector2(m!.StripeFrequency, m.TextureOffset.X + m.TextureOffset.Y) : Vector2.Zero;
        surface.Shader.SetSurface(m is { Unlit: true }, stripes);
        return surface;
    }

    private static Surface NewSurface(string vertex, string fragment)
    {
        var shader = new SurfaceShader(vertex, fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        return new Surface(shader, material);
    }

    private void DrawCubeChunk(RlMesh mesh)
    {
        Raylib.DrawMesh(mesh, _cubeMaterial, Matrix4x4.Identity);
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    public void Dispose()
    {
        _overlay.Dispose();
        _meshes.Dispose();
        _cellTextures.Dispose();
        _cubes.Dispose();
        _batcher.Dispose();
        // The default materials' texture is Raylib's own; only the shaders are ours to free.
        foreach (var surface in _surfaces) surface.Shader.Dispose();
        if (_shadowSurfaces is not null)
            foreach (var surface in _shadowSurfaces) surface.Shader.Dispose();
        _depthShader?.Dispose();
        _shadowMap?.Dispose();
        _cubeShader.Dispose();
    }
}
