using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Geometry.Csg;

/// <summary>
/// The outcome of a mesh subtraction: a mesh whose submesh i is drawn with <see cref="Materials"/>[i].
/// <see cref="CutterMaterialIndex"/> is the submesh holding the faces the cutter opened, or -1 when
/// the cutter opened none (it missed).
/// </summary>
public sealed class CutResult
{
    public CutResult(Mesh mesh, Material[] materials, int cutterMaterialIndex)
    {
        Mesh = mesh;
        Materials = materials;
        CutterMaterialIndex = cutterMaterialIndex;
    }

    public Mesh Mesh { get; }
    public Material[] Materials { get; }
    public int CutterMaterialIndex { get; }

    /// <summary>
    /// A copy with the mesh carried by <paramref name="worldToLocal"/> (for a world-space result that
    /// is put on an object with its own placement). Normals follow the inverse transpose, and a
    /// mirroring matrix reverses the winding so faces keep pointing out.
    /// </summary>
    public CutResult ToLocal(Matrix4x4 worldToLocal)
    {
        var src = Mesh;
        var positions = new Vector3[src.VertexCount];
        var normals = new Vector3[src.VertexCount];
        var normalMatrix = Matrix4x4.Invert(worldToLocal, out var inv) ? Matrix4x4.Transpose(inv) : worldToLocal;
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(src.Positions[i], worldToLocal);
            var n = Vector3.TransformNormal(src.Normals[i], normalMatrix);
            normals[i] = n.LengthSquared() > 1e-30f ? Vector3.Normalize(n) : n;
        }
        var mirrored = worldToLocal.GetDeterminant() < 0;
        var submeshes = new List<int[]>(src.SubmeshCount);
        for (var s = 0; s < src.SubmeshCount; s++)
        {
            var idx = (int[])src.GetIndices(s).Clone();
            if (mirrored)
                for (var i = 0; i + 2 < idx.Length; i += 3)
                    (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
            submeshes.Add(idx);
        }
        var mesh = new Mesh(src.Name);
        mesh.Set(positions, normals, (Color[])src.Colors.Clone(), submeshes);
        return new CutResult(mesh, (Material[])Materials.Clone(), CutterMaterialIndex);
    }
}
