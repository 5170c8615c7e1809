using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.UI;

namespace Isledig.Game.Mine;

/// <summary>
/// Coins that fly from where money was earned (a filled wall cell, a struck crystal) up to the
/// money counter, drawn on the screen canvas. A fixed pool: bursts past its size drop the oldest.
/// </summary>
public sealed class CoinBurst : Component, IUiDrawable
{
    public const int PoolSize = 48;

    public float _duration = 0.7f;
    /// <summary>Coin size on the screen, in canvas units.</summary>
    public float _size = 30;
    public Color _tint = Color.FromHex("#ffd34a");

    private struct Coin
    {
        public Vector2 From;
        public Vector2 Control;
        public float Age;
        public float Delay;
        public bool Live;
    }

    private readonly Coin[] _coins = new Coin[PoolSize];
    private int _next;
    private PixelsVisualGrid? _grid;

    public int LiveCount
    {
        get
        {
            var n = 0;
            foreach (var c in _coins) if (c.Live) n++;
            return n;
        }
    }

    /// <summary>Sends <paramref name="count"/> coins from a world point towards the money counter.</summary>
    public void Spawn(Vector3 worldPosition, int count = 1)
    {
        var camera = World.Render.MainCamera;
        if (camera is null) return;
        var screen = camera.WorldToScreenPoint(worldPosition);
        if (screen.Z <= 0) return;
        var from = new Vector2(screen.X, screen.Y);
        for (var i = 0; i < count; i++)
        {
            ref var c = ref _coins[_next];
            _next = (_next + 1) % PoolSize;
            var spread = (i - (count - 1) * 0.5f) * 18f;
            c.From = from + new Vector2(spread, 0);
            c.Control = from + new Vector2(spread * 2 - 60, -160);
            c.Age = 0;
            c.Delay = i * 0.06f;
            c.Live = true;
        }
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        for (var i = 0; i < _coins.Length; i++)
        {
            ref var c = ref _coins[i];
            if (!c.Live) continue;
            c.Age += dt;
            if (c.Age - c.Delay >= _duration) c.Live = false;
        }
    }

    public void Draw(in UiDrawContext context)
    {
        _grid ??= SceneLookup.Find<PixelsVisualGrid>(World);
        var target = _grid is null ? new Vector2(context.ScreenRect.X + 90, context.ScreenRect.Y + 30) : _grid.DiamondDataRect.Center;
        var size = context.Pixels(_size);
        for (var i = 0; i < _coins.Length; i++)
        {
            ref readonly var c = ref _coins[i];
            if (!c.Live || c.Age < c.Delay) continue;
            var t = Math.Clamp((c.Age - c.Delay) / _duration, 0f, 1f);
            var e = t * t;
            var u = 1 - e;
            var p = u * u * c.From + 2 * u * e * c.Control + e * e * target;
            var s = size * (1.15f - 0.45f * t);
            context.List.Icon("coin", p - new Vector2(s * 0.5f), new Vector2(s), _tint * context.Tint, t * 360f);
        }
    }
}
