using System.Runtime.InteropServices;

namespace Quiver.Desktop.Rendering;

/// <summary>
/// The GL 1.1 calls raylib does not wrap: depth compare mode (for filtered shadow lookups;
/// without it the renderer compares in the shader), flush and finish. Looked up in the
/// system's GL library; each is skipped when it cannot be found.
/// </summary>
internal static unsafe class GlNative
{
    private const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri;
    private static readonly delegate* unmanaged<void> Finish, FlushGl;
    private static readonly delegate* unmanaged<uint, void> ClearGl;
    private static readonly delegate* unmanaged<int, void> ClearStencilGl;
    private const uint ColorBit = 0x4000, DepthBit = 0x0100, StencilBit = 0x0400;

    static GlNative()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glTexParameteri", out var f)) continue;
            TexParameteri = (delegate* unmanaged<int, int, int, void>)f;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var fin)) Finish = (delegate* unmanaged<void>)fin;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fl)) FlushGl = (delegate* unmanaged<void>)fl;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var cl)) ClearGl = (delegate* unmanaged<uint, void>)cl;
            if (NativeLibrary.TryGetExport(lib, "glClearStencil", out var cs)) ClearStencilGl = (delegate* unmanaged<int, void>)cs;
            break;
        }
    }

    public static bool Available => TexParameteri != null;

    /// <summary>Waits until GL has drawn everything sent so far (for timing stages of a frame).</summary>
    public static void WaitForGpu()
    {
        if (Finish != null) Finish();
    }

    /// <summary>Sends what was drawn so far to GL to work on, without waiting for it.</summary>
    public static void Flush()
    {
        if (FlushGl != null) FlushGl();
    }

    /// <summary>
    /// Clears colour, depth and stencil of the bound target at once (colour to the clear
    /// colour set before). Software GL clears a depth buffer that shares its words with
    /// stencil by reading back every word when stencil is to be kept, and with one plain
    /// fill when both go; nothing draws with stencil, so both go. False when GL's own clear
    /// cannot be reached; the caller then clears as usual.
    /// </summary>
    public static bool ClearAll()
    {
        if (ClearGl == null || ClearStencilGl == null) return false;
        ClearStencilGl(0);
        ClearGl(ColorBit | DepthBit | StencilBit);
        return true;
    }

    /// <summary>Makes the texture bound on the active unit compare depths when sampled.</summary>
    public static void EnableDepthCompare()
    {
        if (TexParameteri == null) return;
        TexParameteri(Texture2D, CompareMode, CompareRefToTexture);
        TexParameteri(Texture2D, CompareFunc, Lequal);
    }
}
