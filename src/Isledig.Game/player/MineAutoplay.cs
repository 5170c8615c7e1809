using System.Numerics;
using Isledig.Engine.Cameras;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Mine;
using Isledig.Game.Pixels;

namespace Isledig.Game.Player;

/// <summary>
/// The autoplayer's mine: once the domes hold enough tetrominoes it walks onto the mine pad, and in
/// the mine view it plays through the pointer alone, as a player would: taps a block to turn it,
/// presses it, holds past the drag delay, drags it over the free cells it fits best and lets go.
/// Blocks that fit nowhere are sent to the back with their skip button; when nothing fits or
/// nothing is left it presses the close button.
/// </summary>
public sealed class MineAutoplay
{
    /// <summary>Blocks waiting before a trip to the mine is worth it.</summary>
    public int BlocksToGo = 8;
    /// <summary>Seconds a press is held before dragging: past the drag delay of the mine input.</summary>
    public float HoldTime = 0.32f;
    public int DragFrames = 14;

    private enum Step { Idle, Walking, Settling, Planning, Tapping, Pressing, Dragging, Holding, Waiting, Skipping, Closing }

    private readonly World _world;
    private Step _step;
    private MinePhaseStarter? _starter;
    private MineLogicService? _mine;
    private TetrominoContainerService? _container;
    private float _until;
    private int _frames;
    private Vector2 _pointer;
    private Vector2 _from;
    private Vector2 _to;
    private TetrominoBlockBehaviour? _block;
    private int _tapsLeft;
    private Plan _plan;
    private int _skipsInARow;
    private const int MaxSkipsInARow = 8;
    private int _blocksAtExit = -1;
    private int _filledAtExit = -1;
    private int _placedAtExit = -1;
    private int _placedAtEntry;
    private bool _pressing;
    private readonly Placement _placement = new();

    public MineAutoplay(World world) => _world = world;

    public string Activity { get; private set; } = "";
    /// <summary>Blocks placed by the autoplayer in this run.</summary>
    public int Placed { get; private set; }

    private readonly record struct Plan(int Slot, int Rotations, int Column, int Row);

    /// <summary>Runs one frame; true while the mine has the autoplayer's attention (walking there or playing).</summary>
    public bool Update(Autoplayer owner, PlayerLogicService logic, Func<Vector3, Vector3, Vector3, Vector3> wayTo, Action<Vector3> steer, bool nothingElseToDo)
    {
        if (!Find()) return false;
        var starter = _starter!;
        if (starter.IsOpen)
        {
            Play();
            return true;
        }
        if (_step is not (Step.Idle or Step.Walking)) _step = Step.Idle;
        if (_step == Step.Idle && !WantsToGo(nothingElseToDo)) return false;
        _step = Step.Walking;
        Activity = "walking to the mine";
        var bot = logic.PlayerBot.Transform.Position;
        var pad = starter.Transform.Position;
        var to = pad - bot;
        to.Y = 0;
        // The way may first lead down the lift: the way-finder knows.
        steer(wayTo(bot, pad, to));
        return true;
    }

    private int _sceneChanges = -1;

    /// <summary>
    /// Looks for the mine as soon as the scenes change, so the shapes and the wall's grids of a new
    /// island are ready when it loads, not made in the middle of its play. Runs every frame.
    /// </summary>
    public void Watch()
    {
        var changes = _world.Scenes.Changes;
        if (changes == _sceneChanges) return;
        _sceneChanges = changes;
        Find();
    }

    private bool Find()
    {
        if (_starter is { IsDestroyed: false }) return true;
        // The mine went with its island: what was picked from it would keep that whole island alive.
        _starter = null;
        _mine = null;
        _container = null;
        _block = null;
        // By index: the scenes are a read-only list, whose enumerator would be a new object on every call.
        var scenes = _world.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            var scene = scenes[i];
            // A scene still being built has not been wired yet (the wall does not know its size).
            if (!scene.IsLive || scene.FindComponent<MinePhaseStarter>() is not { } s) continue;
            _starter = s;
            _mine = scene.FindComponent<MineLogicService>();
            _container = scene.FindComponent<TetrominoContainerService>();
            _placement.LearnShapes(scene.FindComponents<Environments.DomeService>().Select(d => d.Holder.TetroIdentificator).Distinct());
            if (_mine is not null) _placement.Size(_mine);
            break;
        }
        return _starter is not null && _mine is not null && _container is not null;
    }

    private bool WantsToGo(bool nothingElseToDo)
    {
        if (_mine!.IsMineCleared) return false;
        var blocks = _container!.TotalCount;
        if (blocks == 0) return false;
        // Coming back with the same blocks to the same wall would only find them stuck again;
        // after a visit that placed nothing, wait for a good few new ones.
        if (_mine.FilledDetectorsCount == _filledAtExit && blocks < _blocksAtExit + (_placedAtExit == Placed ? BlocksToGo : 1)) return false;
        return blocks >= BlocksToGo || nothingElseToDo;
    }

    private void Play()
    {
        var now = _world.Time.UnscaledTime;
        switch (_step)
        {
            case Step.Idle or Step.Walking:
                _step = Step.Settling;
                _until = now + 0.4f;
                _skipsInARow = 0;
                _placedAtEntry = Placed;
                Activity = "opening the mine";
                break;
            case Step.Settling:
                // Wait for the camera to arrive and the blocks to reach their points.
                if (now < _until || CameraBrain.Of(_world).IsBlending) break;
                _step = Step.Planning;
                break;
            case Step.Planning:
                PlanNext(now);
                break;
            case Step.Tapping:
                Tap(now);
                break;
            case Step.Pressing:
                Press();
                if (now >= _until)
                {
                    _step = Step.Dragging;
                    _frames = 0;
                    _from = _pointer;
                }
                break;
            case Step.Dragging:
                _frames++;
                var t = MathF.Min(1, _frames / (float)DragFrames);
                _pointer = Vector2.Lerp(_from, _to, t * t * (3 - 2 * t));
                Press();
                if (_frames >= DragFrames)
                {
                    _step = Step.Holding;
                    _frames = 0;
                }
                break;
            case Step.Holding:
                Press();
                if (++_frames >= 4) Release(now, Step.Waiting, 0.35f);
                break;
            case Step.Waiting or Step.Skipping:
                if (now < _until) break;
                _step = Step.Planning;
                break;
            case Step.Closing:
                if (now < _until) break;
                _step = Step.Idle;
                break;
        }
        if (_pressing) _world.Input.FeedPointer(0, _pointer);
    }

    private void Press() => _pressing = true;

    private void Release(float now, Step next, float wait)
    {
        _pressing = false;
        _step = next;
        _until = now + wait;
    }

    private void PlanNext(float now)
    {
        _pressing = false;
        var container = _container!;
        var anyReady = false;
        for (var i = 0; i < container.SlotCount; i++)
            if (container.SlotAt(i) is { IsEnabled: true }) anyReady = true;
        if (!anyReady)
        {
            if (container.TotalCount == 0 || _mine!.IsMineCleared) Close(now);
            else _until = now + 0.2f;
            return;
        }
        var found = _placement.Best(_mine!, container, out var plan, out var clean, out var dirtySlot);
        // A block that fits only badly waits its turn again while others are in the queue.
        // A few skips bring other shapes to the shelf; with hundreds waiting, skipping them all would take minutes.
        var canSkip = container.TotalCount > 1 && _skipsInARow < Math.Min(container.TotalCount, MaxSkipsInARow);
        if (found && (clean || !canSkip))
        {
            _plan = plan;
            _block = container.SlotAt(plan.Slot);
            _tapsLeft = plan.Rotations;
            if (clean) _skipsInARow = 0;
            _step = Step.Tapping;
            _frames = 0;
            _until = now;
            Activity = "placing blocks";
            return;
        }
        var skip = dirtySlot >= 0 ? dirtySlot : 0;
        if (!found && !_placement.AnyShapeFits()) canSkip = false;
        if (canSkip && container.SlotAt(skip) is { IsEnabled: true } skipped
            && skipped.RemoveService.RemoveButton?.GetComponent<RectTransform>() is { } rect)
        {
            _skipsInARow++;
            _pointer = rect.ScreenRect.Center;
            // One frame down and up again: a click.
            _world.Input.FeedPointer(0, _pointer);
            _pressing = false;
            _step = Step.Skipping;
            _until = now + 0.75f;
            Activity = "skipping a block";
            return;
        }
        Close(now);
    }

    private void Tap(float now)
    {
        if (_block is not { IsDestroyed: false } block)
        {
            _step = Step.Planning;
            return;
        }
        if (now < _until || block.IsRotating) return;
        if (_tapsLeft > 0)
        {
            // A short press turns the block: down for two frames, then up, then wait out the turn.
            if (_frames == 0) _pointer = ScreenOf(block.Elements[0].Transform.Position);
            if (_frames < 2)
            {
                Press();
                _frames++;
                return;
            }
            _pressing = false;
            _frames = 0;
            _tapsLeft--;
            _until = now + 0.3f;
            return;
        }
        if (!block.IsEnabled) return;
        // The target is worked out now that the block has its final turn.
        if (!_placement.TargetFor(_mine!, block, _plan.Column, _plan.Row, out var target))
        {
            _step = Step.Planning;
            return;
        }
        _pointer = ScreenOf(block.Elements[0].Transform.Position);
        _to = DragPointer(block, _pointer, target);
        Press();
        _step = Step.Pressing;
        _until = now + HoldTime;
        Placed++;
    }

    private void Close(float now)
    {
        _pressing = false;
        _blocksAtExit = _container!.TotalCount;
        _filledAtExit = _mine!.FilledDetectorsCount;
        _placedAtExit = _placedAtEntry == Placed ? Placed : -1;
        if (_starter!.CloseButton.Button.GetComponent<RectTransform>() is { } rect)
        {
            _pointer = rect.ScreenRect.Center;
            _world.Input.FeedPointer(0, _pointer);
        }
        _step = Step.Closing;
        _until = now + 0.3f;
        Activity = "closing the mine";
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        var camera = CameraBrain.Of(_world).Output!;
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Where the pointer must go so the drag (which keeps the block's offset from the press) brings the block's root to <paramref name="rootTarget"/>.</summary>
    private Vector2 DragPointer(TetrominoBlockBehaviour block, Vector2 press, Vector3 rootTarget)
    {
        var camera = CameraBrain.Of(_world).Output!;
        var root = block.Transform.Position;
        var depth = camera.WorldToScreenPoint(root).Z;
        var offset = root - camera.ScreenToWorldPoint(press, depth);
        var s = camera.WorldToScreenPoint(new Vector3(rootTarget.X - offset.X, rootTarget.Y - offset.Y, root.Z - offset.Z));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The search over the waiting blocks, their four turns and every position on the wall. A
    /// placement is clean when every free cell around it can still be covered by some shape the
    /// domes make; among clean ones, it scores well when it completes rows and sits low.
    /// </summary>
    private sealed class Placement
    {
        private bool[,] _free = new bool[0, 0];
        private bool[,] _seen = new bool[0, 0];
        private bool[,] _work = new bool[0, 0];
        private int _visibleRows;
        private readonly Stack<(int X, int Y)> _stack = new();
        /// <summary>Every turn of every shape the island's domes make, as cell offsets.</summary>
        private readonly List<(int X, int Y)[]> _shapes = new();
        private int _pocketsBefore;

        public void LearnShapes(IEnumerable<TetrominoIdentificator> kinds)
        {
            _shapes.Clear();
            foreach (var kind in kinds) _shapes.AddRange(MineShapes.TurnsOf(kind));
        }

        public bool Best(MineLogicService mine, TetrominoContainerService container, out Plan plan, out bool clean, out int dirtySlot)
        {
            plan = default;
            clean = false;
            dirtySlot = -1;
            var (w, h) = Build(mine);
            _pocketsBefore = BadPockets(_free, w, h);
            var bestScore = float.MinValue;
            var bestClean = false;
            Span<(int X, int Y)> shape = stackalloc (int, int)[8];
            for (var slot = 0; slot < container.SlotCount; slot++)
            {
                if (container.SlotAt(slot) is not { IsEnabled: true } block || block.Elements.Count > shape.Length) continue;
                var slotClean = false;
                for (var turns = 0; turns < 4; turns++)
                {
                    var n = Shape(mine, block, turns, shape);
                    for (var x = 0; x < w; x++)
                        for (var y = 0; y < h; y++)
                        {
                            if (!Fits(shape[..n], x, y, w, h)) continue;
                            var score = Score(shape[..n], x, y, w, h, out var isClean) - turns * 0.01f - slot * 0.05f;
                            slotClean |= isClean;
                            // A clean placement beats any that leaves a cell nothing can cover.
                            if (isClean && !bestClean) bestScore = float.MinValue;
                            if (!isClean && bestClean) continue;
                            if (score <= bestScore) continue;
                            bestScore = score;
                            bestClean = isClean;
                            plan = new Plan(slot, turns, x, y);
                        }
                }
                if (!slotClean && dirtySlot < 0) dirtySlot = slot;
            }
            clean = bestClean;
            return bestScore > float.MinValue;
        }

        /// <summary>Whether any shape the domes make fits anywhere on the wall as last built: if not, waiting blocks cannot help.</summary>
        public bool AnyShapeFits()
        {
            var w = _free.GetLength(0);
            var h = _free.GetLength(1);
            Array.Copy(_free, _work, _free.Length);
            for (var x = 0; x < w; x++)
                for (var y = 0; y < h; y++)
                    if (_free[x, y] && Coverable(x, y, w, h)) return true;
            return false;
        }

        /// <summary>Where the block's root must go for its first element to sit on cell (x, y) in the block's current turn.</summary>
        public bool TargetFor(MineLogicService mine, TetrominoBlockBehaviour block, int x, int y, out Vector3 rootTarget)
        {
            rootTarget = default;
            var wall = Wall(mine);
            if (wall is null) return false;
            var first = block.Elements[0].Transform.Position;
            var cell = wall.TransformPoint(new Vector3(x, y, 0));
            var root = block.Transform.Position;
            rootTarget = new Vector3(root.X + cell.X - first.X, root.Y + cell.Y - first.Y, root.Z);
            return true;
        }

        private static Transform? Wall(MineLogicService mine) =>
            mine.Detectors.Length > 0 ? mine.Detectors[0, 0].Transform.Parent : null;

        /// <summary>Gives the grids the wall's size (made anew only when it differs from the last wall's).</summary>
        public (int W, int H) Size(MineLogicService mine)
        {
            var w = mine.Size.X;
            var h = mine.Size.Y;
            if (_free.GetLength(0) != w || _free.GetLength(1) != h)
            {
                _free = new bool[w, h];
                _seen = new bool[w, h];
                _work = new bool[w, h];
            }
            return (w, h);
        }

        /// <summary>The wall as the player sees it now: free cells at their current places.</summary>
        private (int W, int H) Build(MineLogicService mine)
        {
            var (w, h) = Size(mine);
            Array.Clear(_free);
            _visibleRows = h - mine.RowsRemoved;
            if (Wall(mine) is null) return (0, 0);
            foreach (var cell in mine.Detectors)
            {
                if (cell.IsFilled || !cell.GameObject.ActiveSelf) continue;
                var p = cell.Transform.LocalPosition;
                var cx = (int)MathF.Round(p.X);
                var cy = (int)MathF.Round(p.Y);
                if (cx >= 0 && cy >= 0 && cx < w && cy < h) _free[cx, cy] = true;
            }
            return (w, h);
        }

        /// <summary>The block's cells after <paramref name="turns"/> more quarter turns, relative to its first element, in wall cells.</summary>
        private static int Shape(MineLogicService mine, TetrominoBlockBehaviour block, int turns, Span<(int X, int Y)> into)
        {
            var wall = Wall(mine)!;
            var pivot = block._pivot;
            var now = pivot.Rotation;
            var euler = pivot.EulerAngles;
            var then = MathUtil.FromEulerDegrees(euler.X, euler.Y, euler.Z - 90 * turns);
            var turn = then * Quaternion.Inverse(now);
            var origin = pivot.Position;
            var n = block.Elements.Count;
            var first = Vector3.Zero;
            for (var i = 0; i < n; i++)
            {
                var p = origin + Vector3.Transform(block.Elements[i].Transform.Position - origin, turn);
                var local = wall.InverseTransformPoint(p);
                if (i == 0) first = local;
                into[i] = ((int)MathF.Round(local.X - first.X), (int)MathF.Round(local.Y - first.Y));
            }
            return n;
        }

        private bool Fits(ReadOnlySpan<(int X, int Y)> shape, int x, int y, int w, int h)
        {
            foreach (var (dx, dy) in shape)
            {
                var cx = x + dx;
                var cy = y + dy;
                if (cx < 0 || cy < 0 || cx >= w || cy >= h || !_free[cx, cy]) return false;
            }
            return true;
        }

        private float Score(ReadOnlySpan<(int X, int Y)> shape, int x, int y, int w, int h, out bool clean)
        {
            foreach (var (dx, dy) in shape) _free[x + dx, y + dy] = false;
            var score = 0f;
            // Low first, and no free cell left under a filled one: blocks then go where they fit snugly.
            var overhangs = 0;
            foreach (var (dx, dy) in shape)
            {
                score -= (y + dy) * 2f;
                if (y + dy > 0 && _free[x + dx, y + dy - 1]) overhangs++;
            }
            score -= overhangs * 25;
            // Judge what the wall will be once the rows this completes are gone.
            var cleared = Settle(w, h);
            score += cleared * 40;
            var pockets = BadPockets(_work, w, h);
            clean = overhangs == 0 && pockets <= _pocketsBefore && !LeavesDeadCell(shape, x, y - cleared, w, h);
            score -= (pockets - _pocketsBefore) * 50;
            foreach (var (dx, dy) in shape) _free[x + dx, y + dy] = true;
            return score;
        }

        /// <summary>Copies the wall into the working grid without its full rows (the rows above drop); returns how many went.</summary>
        private int Settle(int w, int h)
        {
            Array.Clear(_work);
            var to = 0;
            var cleared = 0;
            for (var y = 0; y < h; y++)
            {
                var full = RowHasCells(y, w);
                for (var x = 0; x < w && full; x++) full = !_free[x, y];
                if (full)
                {
                    cleared++;
                    continue;
                }
                for (var x = 0; x < w; x++) _work[x, to] = _free[x, y];
                to++;
            }
            return cleared;
        }

        // A row the wall has no cells in any more (above the dropped rows) reads as all "not free".
        private bool RowHasCells(int y, int w) => y < _visibleRows;

        /// <summary>True when a free cell next to the placement can no longer be covered by any shape in any turn.</summary>
        private bool LeavesDeadCell(ReadOnlySpan<(int X, int Y)> shape, int x, int y, int w, int h)
        {
            var minX = int.MaxValue;
            var minY = int.MaxValue;
            var maxX = int.MinValue;
            var maxY = int.MinValue;
            foreach (var (dx, dy) in shape)
            {
                minX = Math.Min(minX, x + dx);
                maxX = Math.Max(maxX, x + dx);
                minY = Math.Min(minY, y + dy);
                maxY = Math.Max(maxY, y + dy);
            }
            for (var cx = Math.Max(0, minX - 3); cx <= Math.Min(w - 1, maxX + 3); cx++)
                for (var cy = Math.Max(0, minY - 3); cy <= Math.Min(h - 1, maxY + 3); cy++)
                    if (_work[cx, cy] && !Coverable(cx, cy, w, h)) return true;
            return false;
        }

        private bool Coverable(int x, int y, int w, int h)
        {
            foreach (var offsets in _shapes)
                foreach (var (ax, ay) in offsets)
                {
                    // Place the shape so that its cell (ax, ay) lands on (x, y).
                    var ok = true;
                    foreach (var (dx, dy) in offsets)
                    {
                        var cx = x + dx - ax;
                        var cy = y + dy - ay;
                        if (cx < 0 || cy < 0 || cx >= w || cy >= h || !_work[cx, cy]) { ok = false; break; }
                    }
                    if (ok) return true;
                }
            return false;
        }

        /// <summary>Pockets of free cells whose size no set of four-cell blocks adds up to.</summary>
        private int BadPockets(bool[,] grid, int w, int h)
        {
            Array.Clear(_seen);
            var bad = 0;
            for (var x = 0; x < w; x++)
                for (var y = 0; y < h; y++)
                {
                    if (!grid[x, y] || _seen[x, y]) continue;
                    var size = 0;
                    _stack.Push((x, y));
                    _seen[x, y] = true;
                    while (_stack.Count > 0)
                    {
                        var (cx, cy) = _stack.Pop();
                        size++;
                        Visit(grid, cx + 1, cy, w, h);
                        Visit(grid, cx - 1, cy, w, h);
                        Visit(grid, cx, cy + 1, w, h);
                        Visit(grid, cx, cy - 1, w, h);
                    }
                    if (size % 4 != 0) bad++;
                }
            return bad;
        }

        private void Visit(bool[,] grid, int x, int y, int w, int h)
        {
            if (x < 0 || y < 0 || x >= w || y >= h || !grid[x, y] || _seen[x, y]) return;
            _seen[x, y] = true;
            _stack.Push((x, y));
        }
    }
}
