using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Geometry.Csg;

/// <summary>
/// Turns CSG polygons into a flat-shaded <see cref="Mesh"/>: corners closer than the weld tolerance
/// are snapped to one position (so float drift from repeated splits does not open hairline cracks
/// or leave near-duplicate corners that the next cut would split again), polygons thinner than the
/// tolerance are dropped, and the rest are fanned into triangles grouped by material.
/// </summary>
internal static class CsgMeshWriter
{
    /// <summary>
    /// Writes the mesh, adding <paramref name="offset"/> to every position. Returns null when nothing
    /// is left. <paramref name="usedMaterials"/> gets, per submesh, the material index it was built from.
    /// Only the mesh and its arrays are new: the working lists are the arena's, kept for the next cut.
    /// </summary>
    public static Mesh? Write(CsgMesh csg, int materialCount, float weldTolerance, Vector3 offset, string name, List<int> usedMaterials)
    {
        usedMaterials.Clear();
        var scratch = csg.Arena.Writer;
        scratch.Clear(materialCount);
        var welder = scratch.Welder;
        welder.Reset(weldTolerance);
        var positions = scratch.Positions;
        var normals = scratch.Normals;
        var colors = scratch.Colors;
        var perMaterial = scratch.PerMaterial;
        var corner = scratch.Corner;
        var cornerColor = scratch.CornerColor;
        var minTwiceArea = weldTolerance * weldTolerance * 1e-2f;

        for (var pi = 0; pi < csg.Polygons.Count; pi++)
        {
            var polygon = csg.Polygons[pi];
            if ((uint)polygon.Material >= (uint)materialCount) continue;
            if (pi < csg.SettledCount)
            {
                // Left as it was by the cut and too far from it for any new corner to weld onto.
                WriteSettled(polygon, positions, normals, colors, perMaterial[polygon.Material], offset);
                continue;
            }
            corner.Clear();
            cornerColor.Clear();
            foreach (var v in polygon.Vertices)
            {
                var w = welder.Weld(v.Position);
                if (corner.Count > 0 && corner[^1] == w) continue;
                corner.Add(w);
                cornerColor.Add(v.Color);
            }
            while (corner.Count > 1 && corner[^1] == corner[0])
            {
                corner.RemoveAt(corner.Count - 1);
                cornerColor.RemoveAt(cornerColor.Count - 1);
            }
            if (corner.Count < 3 || IsSliver(welder, corner, weldTolerance)) continue;

            var normal = polygon.Plane.Normal;
            var list = perMaterial[polygon.Material];
            var first = positions.Count;
            for (var i = 0; i < corner.Count; i++)
            {
                positions.Add(welder[corner[i]] + offset);
                normals.Add(normal);
                colors.Add(cornerColor[i]);
            }
            for (var i = 1; i + 1 < corner.Count; i++)
            {
                // Collinear corners left by splits of neighbouring faces would make zero-area fan triangles.
                var a = welder[corner[0]];
                var area = Vector3.Cross(welder[corner[i]] - a, welder[corner[i + 1]] - a).Length();
                if (area <= minTwiceArea) continue;
                list.Add(first);
                list.Add(first + i);
                list.Add(first + i + 1);
            }
        }

        var submeshes = scratch.Submeshes;
        for (var m = 0; m < materialCount; m++)
        {
            if (perMaterial[m] is not { Count: > 0 } tris) continue;
            submeshes.Add(tris.ToArray());
            usedMaterials.Add(m);
        }
        if (submeshes.Count == 0) return null;
        var mesh = new Mesh(name);
        mesh.Set(positions.ToArray(), normals.ToArray(), colors.ToArray(), submeshes);
        submeshes.Clear();
        return mesh;
    }

    private static void WriteSettled(CsgPolygon polygon, List<Vector3> positions, List<Vector3> normals, List<Color> colors, List<int> triangles, Vector3 offset)
    {
        var first = positions.Count;
        var verts = polygon.Vertices;
        foreach (var v in verts)
        {
            positions.Add(v.Position + offset);
            normals.Add(polygon.Plane.Normal);
            colors.Add(v.Color);
        }
        for (var i = 1; i + 1 < verts.Length; i++)
        {
            triangles.Add(first);
            triangles.Add(first + i);
            triangles.Add(first + i + 1);
        }
    }

    /// <summary>A polygon whose height over its longest edge is under the tolerance has no real area.</summary>
    private static bool IsSliver(Welder welder, List<int> corner, float tolerance)
    {
        Span<CsgVertex> v = corner.Count <= 64 ? stackalloc CsgVertex[corner.Count] : new CsgVertex[corner.Count];
        var longest = 0f;
        for (var i = 0; i < corner.Count; i++)
        {
            var p = welder[corner[i]];
            v[i] = new CsgVertex(p, default, default);
            longest = MathF.Max(longest, Vector3.Distance(p, welder[corner[(i + 1) % corner.Count]]));
        }
        if (!CsgPlane.TryFromPolygon(v, out _, out var twiceArea)) return true;
        return twiceArea < tolerance * longest;
    }

    /// <summary>The lists a write works through, kept from one cut to the next and cleared for each.</summary>
    internal sealed class Scratch
    {
        public readonly Welder Welder = new();
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Color> Colors = new();
        public readonly List<List<int>> PerMaterial = new();
        public readonly List<int> Corner = new(16);
        public readonly List<Color> CornerColor = new(16);
        public readonly List<int[]> Submeshes = new();

        public void Clear(int materialCount)
        {
            Positions.Clear();
            Normals.Clear();
            Colors.Clear();
            for (var m = 0; m < PerMaterial.Count; m++) PerMaterial[m].Clear();
            while (PerMaterial.Count < materialCount) PerMaterial.Add(new List<int>());
            Submeshes.Clear();
        }
    }

    /// <summary>Spatial hash of corner positions: a position within the tolerance of a known one becomes that one.</summary>
    internal sealed class Welder
    {
        private float _tolerance;
        private float _inverseCell;
        private readonly Dictionary<long, int> _cells = new();
        private readonly List<Vector3> _points = new();
        // Points sharing a cell are chained: _next[i] is the next point in i's cell, or -1.
        private readonly List<int> _next = new();

        /// <summary>Forgets every point and starts over with <paramref name="tolerance"/>.</summary>
        public void Reset(float tolerance)
        {
            _tolerance = tolerance;
            // Cells twice the tolerance wide: a point's neighbours within the tolerance lie in its own
            // cell or the one next to it on the side of the cell it sits in, so 8 cells cover them.
            _inverseCell = 0.5f / tolerance;
            _cells.Clear();
            _points.Clear();
            _next.Clear();
        }

        public Vector3 this[int index] => _points[index];

        public int Weld(Vector3 p)
        {
            var gx = p.X * _inverseCell;
            var gy = p.Y * _inverseCell;
            var gz = p.Z * _inverseCell;
            var cx = (int)MathF.Floor(gx);
            var cy = (int)MathF.Floor(gy);
            var cz = (int)MathF.Floor(gz);
            var sx = gx - cx < 0.5f ? -1 : 1;
            var sy = gy - cy < 0.5f ? -1 : 1;
            var sz = gz - cz < 0.5f ? -1 : 1;
            var bestDistance = _tolerance * _tolerance;
            var best = -1;
            for (var k = 0; k < 8; k++)
            {
                var key = Key(cx + ((k & 1) != 0 ? sx : 0), cy + ((k & 2) != 0 ? sy : 0), cz + ((k & 4) != 0 ? sz : 0));
                if (!_cells.TryGetValue(key, out var i)) continue;
                for (; i >= 0; i = _next[i])
                {
                    var d = Vector3.DistanceSquared(_points[i], p);
                    if (d <= bestDistance)
                    {
                        bestDistance = d;
                        best = i;
                    }
                }
            }
            if (best >= 0) return best;
            var index = _points.Count;
            _points.Add(p);
            var own = Key(cx, cy, cz);
            _next.Add(_cells.TryGetValue(own, out var head) ? head : -1);
            _cells[own] = index;
            return index;
        }

        // Cell coordinates stay far inside 21 bits: positions are within a few sizes of the origin
        // and a cell is a small fraction of the size.
        private static long Key(int x, int y, int z) =>
            ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
    }
}
