using System.Runtime.InteropServices;
using Raylib_cs;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// Clears the window's buffers, the stencil with the depth. Raylib's own clear leaves the stencil
/// out, and where depth and stencil share one buffer (as they do in the window's) a software
/// rasterizer must then keep each pixel's stencil bits while it clears its depth: a read and a
/// write of every pixel, one at a time, where clearing both is a plain fill. Nothing of ours
/// uses the stencil.
/// </summary>
internal static class ScreenClear
{
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x100;
    private const uint StencilBufferBit = 0x400;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClearNative(uint mask);

    private static bool _direct = OperatingSystem.IsLinux();

    /// <summary>Fills the picture with <paramref name="color"/> and clears depth and stencil.</summary>
    public static void All(Color color)
    {
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        if (!TryClear(ColorBufferBit | DepthBufferBit | StencilBufferBit)) Rlgl.ClearScreenBuffers();
    }

    /// <summary>Clears depth (and stencil) and keeps the picture, for a camera drawn over it.</summary>
    public static void DepthOnly()
    {
        if (TryClear(DepthBufferBit | StencilBufferBit)) return;
        // Raylib's clear takes the colour too, but glClear honours the colour mask.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static bool TryClear(uint mask)
    {
        if (!_direct) return false;
        try
        {
            GlClearNative(mask);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _direct = false;
            return false;
        }
    }
}
