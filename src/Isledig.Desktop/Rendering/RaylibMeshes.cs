using System.Numerics;
using Raylib_cs;
using EngineColor = Isledig.Engine.Rendering.Color;

namespace Isledig.Desktop.Rendering;

/// <summary>Small helpers between engine data and Raylib's structures.</summary>
internal static class RaylibMeshes
{
    /// <summary>A mesh with CPU arrays for positions, normals, colours and 16-bit indices,
    /// allocated by Raylib so that <c>UnloadMesh</c> frees them.</summary>
    public static unsafe Mesh Allocate(int vertexCount, int indexCount)
    {
        var mesh = new Mesh(vertexCount, indexCount / 3);
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        return mesh;
    }

    public static Color ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Raylib keeps matrices for column vectors; System.Numerics for row vectors.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>System.Numerics projections map depth to [0, 1]; OpenGL clips to [-1, 1].</summary>
    public static Matrix4x4 ToOpenGlDepth(in Matrix4x4 projection)
    {
        var fix = Matrix4x4.Identity;
        fix.M33 = 2f;
        fix.M43 = -1f;
        return projection * fix;
    }
}
