using System.Numerics;

namespace Isledig.Engine.Rendering;

/// <summary>
/// Reorders a 2D layer's draws so that draws of one kind (one texture, say) come together, without
/// changing the picture: a draw moves ahead of another only where the two cannot touch a pixel in
/// common. The GL then gets a few long runs instead of a switch of texture between a panel and its
/// text, a switch that costs as much as drawing many shapes under software GL.
/// </summary>
public sealed class DrawOrder2D
{
    /// <summary>Runs and members made up front, more than a busy screen needs, so that ordering in play allocates nothing.</summary>
    private const int RunsMade = 32, MembersMade = 128;

    private readonly List<Run> _runs = new(RunsMade);
    private int _runCount;

    private sealed class Run
    {
        public int Kind;
        public readonly List<int> Members = new(MembersMade);
    }

    public DrawOrder2D()
    {
        for (var r = 0; r < RunsMade; r++) _runs.Add(new Run());
    }

    /// <summary>
    /// Fills <paramref name="order"/> with the indices of the draws in the order to draw them. Draw i
    /// has kind <paramref name="kinds"/>[i] and covers at most the box <paramref name="boxes"/>[i]
    /// (min, max corners; larger is always safe). Each draw joins the latest run of its kind that no
    /// draw of another kind after it overlaps, or starts a run of its own. Returns the number of runs.
    /// </summary>
    public int Order(ReadOnlySpan<int> kinds, ReadOnlySpan<(Vector2 Min, Vector2 Max)> boxes, Span<int> order)
    {
        if (boxes.Length != kinds.Length || order.Length < kinds.Length)
            throw new ArgumentException("Every draw needs a kind, a box and a place in the order.");
        _runCount = 0;
        for (var i = 0; i < kinds.Length; i++)
        {
            var target = -1;
            for (var r = _runCount - 1; r >= 0; r--)
            {
                var run = _runs[r];
                if (run.Kind == kinds[i])
                {
                    target = r;
                    break;
                }
                if (Overlaps(run, boxes, boxes[i])) break;
            }
            if (target < 0) target = NewRun(kinds[i]);
            _runs[target].Members.Add(i);
        }
        var n = 0;
        for (var r = 0; r < _runCount; r++)
            foreach (var i in _runs[r].Members) order[n++] = i;
        return _runCount;
    }

    private int NewRun(int kind)
    {
        if (_runCount == _runs.Count) _runs.Add(new Run());
        var run = _runs[_runCount];
        run.Kind = kind;
        run.Members.Clear();
        return _runCount++;
    }

    private static bool Overlaps(Run run, ReadOnlySpan<(Vector2 Min, Vector2 Max)> boxes, (Vector2 Min, Vector2 Max) box)
    {
        foreach (var j in run.Members)
        {
            var other = boxes[j];
            if (other.Min.X < box.Max.X && box.Min.X < other.Max.X && other.Min.Y < box.Max.Y && box.Min.Y < other.Max.Y) return true;
        }
        return false;
    }
}
