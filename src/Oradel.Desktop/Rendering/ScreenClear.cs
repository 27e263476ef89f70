using System.Runtime.InteropServices;
using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>
/// Clears the frame's colour, depth and stencil together. raylib clears colour and depth only; on the window's
/// combined depth-stencil buffer the software rasteriser then keeps every pixel's stencil bits, reading and
/// writing the whole buffer back, which cost about a fifth of its time a frame. Nothing draws with the stencil.
/// </summary>
internal static partial class ScreenClear
{
    private const uint ColourBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    public static void Clear(Color colour)
    {
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        GlClear(ColourBit | DepthBit | StencilBit);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
