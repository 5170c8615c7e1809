using System.Numerics;

namespace Isledig.Engine.Rendering;

/// <summary>
/// The rays through the four corners of a camera's screen, for bounding how far from the eye
/// anything it sees of a box can be: a renderer leaves out the fog of a mesh it sees only nearer
/// than where the fog begins.
/// </summary>
public readonly struct ViewCorners
{
    private readonly Vector3 _eye;
    private readonly Ray _a, _b, _c, _d;
    /// <summary>A perspective view whose four corner rays all go down (no horizon on screen).</summary>
    private readonly bool _looksDown;

    private ViewCorners(Vector3 eye, Ray a, Ray b, Ray c, Ray d, bool looksDown)
    {
        _eye = eye;
        (_a, _b, _c, _d) = (a, b, c, d);
        _looksDown = looksDown;
    }

    public static ViewCorners Of(Camera camera)
    {
        var size = camera.ScreenSize;
        Ray a = camera.ScreenPointToRay(Vector2.Zero), b = camera.ScreenPointToRay(new Vector2(size.X, 0));
        Ray c = camera.ScreenPointToRay(new Vector2(0, size.Y)), d = camera.ScreenPointToRay(size);
        var down = !camera.Orthographic && MathF.Max(MathF.Max(a.Direction.Y, b.Direction.Y), MathF.Max(c.Direction.Y, d.Direction.Y)) < -1e-4f;
        return new ViewCorners(camera.Transform.Position, a, b, c, d, down);
    }

    /// <summary>
    /// Whether every point of <paramref name="bounds"/> the camera sees is within
    /// <paramref name="distance"/> of the eye; false when that cannot be told this way. For a box
    /// wholly below the eye: a point seen in it lies on a ray through the screen, above where that
    /// ray comes down to the box's floor, and those floor points fill the four-sided patch between
    /// the corner rays' ones, which is farthest from the eye at one of its corners.
    /// </summary>
    public bool SeesWithin(in Bounds bounds, float distance)
    {
        if (!_looksDown || _eye.Y <= bounds.Max.Y) return false;
        var floor = bounds.Min.Y;
        var limit = distance * distance;
        return Reach(_a, floor) <= limit && Reach(_b, floor) <= limit && Reach(_c, floor) <= limit && Reach(_d, floor) <= limit;
    }

    /// <summary>Squared distance from the eye to where <paramref name="ray"/> comes down to height <paramref name="y"/>.</summary>
    private float Reach(in Ray ray, float y) => Vector3.DistanceSquared(ray.GetPoint((y - ray.Origin.Y) / ray.Direction.Y), _eye);
}
