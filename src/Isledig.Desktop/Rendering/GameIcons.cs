/*
 * Draws a second set of named icons into a 2D shape batch, for names that the icon painter neither
 * draws itself nor resolves to a pixel mark. The painter has already pushed a transform that moves
 * the origin to the icon's centre and applies its rotation, so coordinates here are plain
 * fractions of the half-size. A name picks one drawing method, which layers shapes from back to
 * front, since later shapes cover earlier ones. No state is kept between calls, and colour packing
 * and shading are borrowed from the painter so both sets match.
 */
using System.Numerics;
using Isledig.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// The icons of the shop and the worker house (tools, the worker, the pack, upgrades), drawn like
/// the rest of <see cref="IconPainter"/>'s: about the origin in a square of half-size <c>u</c>, y down.
/// </summary>
internal static class GameIcons
{
    /// <summary>
    /// Returns false without drawing anything for a null or unknown name; the caller relies on that
    /// to draw its rounded square instead.
    /// </summary>
    public static bool TryDraw(ShapeBatch2D b, string? name, float u, RlColor c)
    {
        switch (name)
        {
            case "shovel": Shovel(b, u, c); return true;
            case "drill": Drill(b, u, c); return true;
            case "excavator": Excavator(b, u, c); return true;
            case "worker": Worker(b, u, c); return true;
            case "backpack": Backpack(b, u, c); return true;
            case "upgrade": Upgrade(b, u, c); return true;
            default: return false;
        }
    }

    private static void Shovel(ShapeBatch2D b, float u, RlColor c)
    {
        var handle = Shade(c, 0.6f);
        b.Line(new Vector2(u * 0.75f, -u * 0.75f), new Vector2(-u * 0.15f, u * 0.15f), u * 0.18f, Pack(handle));
        // The grip crosses the handle at right angles, its midpoint being the handle's upper end
        // at (0.75u, -0.75u).
        b.Line(new Vector2(u * 0.55f, -u * 0.95f), new Vector2(u * 0.95f, -u * 0.55f), u * 0.18f, Pack(handle));
        // The blade: a rounded spade turned along the handle.
        b.Push();
        b.Translate(-u * 0.35f, u * 0.35f);
        // After this turn local down points to the lower left, so the blade, laid out upright
        // below, continues the handle's line. The matching Pop keeps the turn from reaching later
        // shapes.
        b.Rotate(45);
        RoundRect(b, -u * 0.32f, -u * 0.25f, u * 0.64f, u * 0.75f, u * 0.3f, c);
        RoundRect(b, -u * 0.2f, -u * 0.3f, u * 0.4f, u * 0.2f, u * 0.05f, Shade(c, 0.8f));
        b.Pop();
    }

    private static void Drill(ShapeBatch2D b, float u, RlColor c)
    {
        // The body keeps its own red whatever the tint; only the tint's alpha is taken, so the
        // icon still fades as a whole.
        var body = new RlColor((byte)226, (byte)83, (byte)61, c.A);
        RoundRect(b, -u * 0.85f, -u * 0.45f, u * 0.95f, u * 0.6f, u * 0.15f, body);
        RoundRect(b, -u * 0.6f, u * 0.05f, u * 0.35f, u * 0.8f, u * 0.12f, Shade(body, 0.8f));
        // Spans x from 0.08u to 0.28u: it overlaps the body, which ends at 0.1u, and stops where
        // the bit begins, so no gap shows.
        RoundRect(b, u * 0.08f, -u * 0.32f, u * 0.2f, u * 0.34f, u * 0.05f, Shade(c, 0.8f));
        // The bit: a cone with a thread.
        Tri(b, new Vector2(u * 0.28f, -u * 0.3f), new Vector2(u * 0.28f, 0), new Vector2(u * 0.98f, -u * 0.15f), c);
        b.Line(new Vector2(u * 0.45f, -u * 0.27f), new Vector2(u * 0.55f, -u * 0.02f), u * 0.05f, Pack(Shade(c, 0.7f)));
        b.Line(new Vector2(u * 0.65f, -u * 0.23f), new Vector2(u * 0.72f, -u * 0.07f), u * 0.05f, Pack(Shade(c, 0.7f)));
    }

    private static void Excavator(ShapeBatch2D b, float u, RlColor c)
    {
        var dark = new RlColor((byte)58, (byte)63, (byte)71, c.A);
        RoundRect(b, -u * 0.9f, u * 0.45f, u * 1.3f, u * 0.4f, u * 0.2f, dark);
        RoundRect(b, -u * 0.8f, -u * 0.05f, u * 1.1f, u * 0.52f, u * 0.1f, c);
        RoundRect(b, -u * 0.7f, -u * 0.5f, u * 0.55f, u * 0.5f, u * 0.08f, Shade(c, 0.9f));
        RoundRect(b, -u * 0.6f, -u * 0.42f, u * 0.34f, u * 0.26f, u * 0.05f, new RlColor((byte)39, (byte)53, (byte)74, c.A));
        // The arm's two lines share the elbow at (0.6u, -0.6u); move both ends together.
        b.Line(new Vector2(u * 0.2f, 0), new Vector2(u * 0.6f, -u * 0.6f), u * 0.16f, Pack(c));
        b.Line(new Vector2(u * 0.6f, -u * 0.6f), new Vector2(u * 0.85f, u * 0.1f), u * 0.14f, Pack(c));
        Tri(b, new Vector2(u * 0.65f, u * 0.05f), new Vector2(u * 1.0f, u * 0.05f), new Vector2(u * 0.85f, u * 0.4f), dark);
    }

    /// <summary>A worker's head in a helmet.</summary>
    private static void Worker(ShapeBatch2D b, float u, RlColor c)
    {
        var face = new RlColor((byte)255, (byte)214, (byte)170, c.A);
        var visor = new RlColor((byte)39, (byte)53, (byte)74, c.A);
        RoundRect(b, -u * 0.75f, u * 0.35f, u * 1.5f, u * 0.65f, u * 0.3f, Shade(c, 0.8f));
        b.Disc(new Vector2(0, -u * 0.05f), u * 0.52f, Pack(face));
        RoundRect(b, -u * 0.38f, -u * 0.12f, u * 0.76f, u * 0.24f, u * 0.1f, visor);
        // With y down, 180 to 360 degrees sweeps the upper half, giving the helmet's dome. The
        // brim drawn next covers its flat edge at -0.22u.
        b.Sector(new Vector2(0, -u * 0.22f), u * 0.6f, 180, 360, 16, Pack(c));
        RoundRect(b, -u * 0.72f, -u * 0.28f, u * 1.44f, u * 0.14f, u * 0.06f, Shade(c, 0.85f));
        RoundRect(b, -u * 0.08f, -u * 0.85f, u * 0.16f, u * 0.3f, u * 0.05f, Shade(c, 0.85f));
    }

    /// <summary>A pack with a stack of pixels peeking out.</summary>
    private static void Backpack(ShapeBatch2D b, float u, RlColor c)
    {
        var strap = Shade(c, 0.65f);
        // The upper half ring ends at -0.55u, exactly the pack's top edge, so it reads as a
        // carrying loop.
        b.Ring(new Vector2(0, -u * 0.55f), u * 0.22f, u * 0.34f, 180, 360, Pack(strap));
        RoundRect(b, -u * 0.7f, -u * 0.55f, u * 1.4f, u * 1.5f, u * 0.3f, c);
        RoundRect(b, -u * 0.45f, u * 0.15f, u * 0.9f, u * 0.55f, u * 0.14f, Shade(c, 0.82f));
        RoundRect(b, -u * 0.12f, u * 0.05f, u * 0.24f, u * 0.2f, u * 0.05f, strap);
    }

    /// <summary>Two chevrons pointing up.</summary>
    private static void Upgrade(ShapeBatch2D b, float u, RlColor c)
    {
        var t = u * 0.3f;
        for (var i = 0; i < 2; i++)
        {
            // Middle height of a chevron: -0.35u, then 0.35u. The first runs from its tip at -0.7u
            // down to 0, the second from 0 to 0.7u.
            var y = -u * 0.35f + i * u * 0.7f;
            b.Line(new Vector2(-u * 0.7f, y + u * 0.35f), new Vector2(0, y - u * 0.35f), t, Pack(i == 0 ? c : Shade(c, 0.8f)));
            b.Line(new Vector2(0, y - u * 0.35f), new Vector2(u * 0.7f, y + u * 0.35f), t, Pack(i == 0 ? c : Shade(c, 0.8f)));
            // A disc as wide as the strokes fills the notch where the two lines meet at the tip.
            b.Disc(new Vector2(0, y - u * 0.35f), t * 0.5f, Pack(i == 0 ? c : Shade(c, 0.8f)));
        }
    }

    private static void RoundRect(ShapeBatch2D b, float x, float y, float w, float h, float radius, RlColor c) => b.RoundedRect(x, y, w, h, radius, Pack(c));

    private static void Tri(ShapeBatch2D b, Vector2 p, Vector2 q, Vector2 r, RlColor color) => b.Triangle(p, q, r, Pack(color));

    private static uint Pack(RlColor c) => IconPainter.Pack(c);

    /// <summary>
    /// Scales red, green and blue by k, clamped to 0 to 255, and leaves alpha alone; a channel of
    /// 226 at 0.8 becomes 180, as fractions are cut off.
    /// </summary>
    private static RlColor Shade(RlColor c, float k) => IconPainter.Shade(c, k);
}
