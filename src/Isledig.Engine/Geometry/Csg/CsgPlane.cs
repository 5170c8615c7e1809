using System.Numerics;

namespace Isledig.Engine.Geometry.Csg;

/// <summary>An oriented plane: points p with Dot(Normal, p) = W; the front side is where the normal points.</summary>
public readonly record struct CsgPlane(Vector3 Normal, float W)
{
    public float Distance(Vector3 p) => Vector3.Dot(Normal, p) - W;

    public CsgPlane Flipped() => new(-Normal, -W);

    /// <summary>
    /// Plane of a polygon by Newell's method, which stays well defined for polygons that are slightly
    /// non-planar or have nearly collinear first corners (a plain cross product of two edges does not).
    /// Accumulates in double so long thin fragments keep an accurate normal.
    /// Fails when the polygon has (next to) no area.
    /// </summary>
    public static bool TryFromPolygon(ReadOnlySpan<CsgVertex> vertices, out CsgPlane plane, out float twiceArea)
    {
        plane = default;
        twiceArea = 0;
        var n = vertices.Length;
        if (n < 3) return false;
        double nx = 0, ny = 0, nz = 0, cx = 0, cy = 0, cz = 0;
        for (var i = 0; i < n; i++)
        {
            var a = vertices[i].Position;
            var b = vertices[i + 1 == n ? 0 : i + 1].Position;
            nx += ((double)a.Y - b.Y) * ((double)a.Z + b.Z);
            ny += ((double)a.Z - b.Z) * ((double)a.X + b.X);
            nz += ((double)a.X - b.X) * ((double)a.Y + b.Y);
            cx += a.X;
            cy += a.Y;
            cz += a.Z;
        }
        var len = Math.Sqrt(nx * nx + ny * ny + nz * nz);
        if (!(len > 1e-30)) return false;
        nx /= len;
        ny /= len;
        nz /= len;
        var w = (nx * cx + ny * cy + nz * cz) / n;
        plane = new CsgPlane(new Vector3((float)nx, (float)ny, (float)nz), (float)w);
        twiceArea = (float)len;
        return true;
    }
}
