using System.Numerics;
using Raylib_cs;

namespace Isledig.Desktop.Rendering;

/// <summary>One of our shader programs with the locations of its uniforms. A uniform the
/// program does not use has location -1, and setting it is then harmless.</summary>
internal sealed class SurfaceShader : IDisposable
{
    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogRange, _unlit, _stripes, _lightVP, _shadowTexel, _cellGrid;

    public SurfaceShader(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("A shader did not compile; see the log above.");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _stripes = Raylib.GetShaderLocation(Shader, "stripes");
        _lightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        _cellGrid = Raylib.GetShaderLocation(Shader, "cellGrid");
        // The depth map rides as a material map: DrawMesh then binds it to its sampler itself.
        var shadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
        if (shadowMap >= 0)
            unsafe { Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = shadowMap; }
        HasShadows = shadowMap >= 0;
    }

    /// <summary>Whether the program reads the sun's depth map.</summary>
    public bool HasShadows { get; }

    /// <summary>The sun's view-projection (OpenGL depth, for column vectors) and one texel of its map.</summary>
    public void SetShadows(in Matrix4x4 lightViewProjection, float texel)
    {
        if (_lightVP >= 0) Raylib.SetShaderValueMatrix(Shader, _lightVP, lightViewProjection);
        if (_shadowTexel >= 0) Raylib.SetShaderValue(Shader, _shadowTexel, texel, ShaderUniformDataType.Float);
    }

    public Shader Shader { get; }

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        Set(_lightDir, lightDir);
        Set(_lightColor, lightColor);
        Set(_ambient, ambient);
        Set(_viewPos, viewPos);
        Set(_fogColor, fogColor);
        if (_fogRange >= 0) Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    // What the program holds now: uniforms keep their values between draws, so a draw with the
    // same surface as the one before sends nothing.
    private float _unlitNow = -1;
    private Vector2 _stripesNow = new(-1);

    public void SetSurface(bool unlit, Vector2 stripes)
    {
        var u = unlit ? 1f : 0f;
        if (_unlit >= 0 && u != _unlitNow) Raylib.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Float);
        _unlitNow = u;
        if (_stripes >= 0 && stripes != _stripesNow) Raylib.SetShaderValue(Shader, _stripes, stripes, ShaderUniformDataType.Vec2);
        _stripesNow = stripes;
    }

    /// <summary>The cell grid's corner and size.</summary>
    public void SetCells(Vector4 grid)
    {
        if (_cellGrid >= 0) Raylib.SetShaderValue(Shader, _cellGrid, grid, ShaderUniformDataType.Vec4);
    }

    private void Set(int location, Vector3 value)
    {
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
