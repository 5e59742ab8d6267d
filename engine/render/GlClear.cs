using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kinfold.Engine;

/// <summary>
/// Clears the bound target's depth and stencil together (and its colour when asked), through the
/// system's GL library. raylib's own clear leaves the stencil out, and a depth buffer that shares
/// its words with the stencil is then cleared by reading every word back to keep the stencil's
/// bits; cleared whole, the software rasteriser only writes. Nothing here uses the stencil. Where
/// that library cannot be found, raylib's clear stands in.
/// </summary>
internal static partial class GlClear
{
    private const uint DepthBit = 0x0100, StencilBit = 0x0400, ColorBit = 0x4000;
    private static bool unavailable;

    public static void Buffers(bool color)
    {
        if (!unavailable)
        {
            try
            {
                glClear(DepthBit | StencilBit | (color ? ColorBit : 0));
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                Log.Warning($"No GL library to clear through ({e.Message}); raylib's clear stands in");
            }
        }
        if (color)
        {
            Rlgl.ClearScreenBuffers();
            return;
        }
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);
}
