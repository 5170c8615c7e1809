namespace Isledig.Engine.Navigation;

/// <summary>A rectangle of grid cells, both ends included; empty when an end lies before the start.</summary>
internal readonly record struct CellRect(int X0, int Z0, int X1, int Z1)
{
    public static CellRect Empty => new(0, 0, -1, -1);

    public static CellRect All(NavGrid grid) => new(0, 0, grid.Width - 1, grid.Depth - 1);

    public bool IsEmpty => X0 > X1 || Z0 > Z1;

    public int Area => IsEmpty ? 0 : (X1 - X0 + 1) * (Z1 - Z0 + 1);

    public CellRect Union(CellRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Z0, o.Z0), Math.Max(X1, o.X1), Math.Max(Z1, o.Z1));

    public bool Intersects(CellRect o) =>
        !IsEmpty && !o.IsEmpty && X0 <= o.X1 && o.X0 <= X1 && Z0 <= o.Z1 && o.Z0 <= Z1;

    /// <summary>This rectangle <paramref name="n"/> cells larger on every side, kept inside a grid of <paramref name="width"/> × <paramref name="depth"/>.</summary>
    public CellRect Grow(int n, int width, int depth) =>
        new(Math.Max(0, X0 - n), Math.Max(0, Z0 - n), Math.Min(width - 1, X1 + n), Math.Min(depth - 1, Z1 + n));

    public void CopyCells<T>(T[] from, T[] to, int width)
    {
        for (var z = Z0; z <= Z1; z++) Array.Copy(from, z * width + X0, to, z * width + X0, X1 - X0 + 1);
    }

    public bool CellsDiffer(bool[] a, bool[] b, int width)
    {
        for (var z = Z0; z <= Z1; z++)
            if (!a.AsSpan(z * width + X0, X1 - X0 + 1).SequenceEqual(b.AsSpan(z * width + X0, X1 - X0 + 1))) return true;
        return false;
    }
}
