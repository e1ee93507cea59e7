using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quiver.Desktop.Rendering;

/// <summary>
/// The GL calls raylib does not wrap: depth compare mode (for filtered shadow lookups;
/// without it the renderer compares in the shader), flush, finish and copying one texture's
/// pixels into another. Looked up in the system's GL library; each is skipped when it
/// cannot be found.
/// </summary>
internal static unsafe class GlNative
{
    private const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri;
    private static readonly delegate* unmanaged<void> Finish, FlushGl;
    private static readonly delegate* unmanaged<uint, void> ClearGl;
    private static readonly delegate* unmanaged<int, void> ClearStencilGl;
    private static readonly delegate* unmanaged<uint, byte*> GetStringGl;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, int, int, int, int, int, int, int, int, void> CopyImageGl;
    private static readonly delegate* unmanaged<byte*, nint> GetProcGl;
    private const uint VersionString = 0x1F02;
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
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) GetStringGl = (delegate* unmanaged<uint, byte*>)gs;
            if (NativeLibrary.TryGetExport(lib, "glCopyImageSubData", out var ci)) CopyImageGl = (delegate* unmanaged<uint, int, int, int, int, int, uint, int, int, int, int, int, int, int, int, void>)ci;
            else if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var gp) || NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out gp))
                GetProcGl = (delegate* unmanaged<byte*, nint>)gp;
            break;
        }
    }

    public static bool Available => TexParameteri != null;

    private static int _canCopy = -1;

    /// <summary>
    /// True when <see cref="CopyTexture"/> works here: GL 4.3 or later, with a context current
    /// (asked the first time, so call it once the window is open).
    /// </summary>
    public static bool CanCopyTextures
    {
        get
        {
            if (_canCopy < 0) _canCopy = FindCopy() ? 1 : 0;
            return _canCopy == 1;
        }
    }

    private static bool FindCopy()
    {
        if (GetStringGl == null) return false;
        var version = Marshal.PtrToStringAnsi((nint)GetStringGl(VersionString));
        // "4.5 (Core Profile) Mesa ...": the copy came with 4.3
        if (version is null || version.Length < 3 || !char.IsDigit(version[0]) || version[1] != '.' || !char.IsDigit(version[2])) return false;
        if ((version[0] - '0') * 10 + (version[2] - '0') < 43) return false;
        if (CopyImageGl == null && GetProcGl != null)
        {
            var name = "glCopyImageSubData\0"u8;
            fixed (byte* n = name) CopyImageGl = (delegate* unmanaged<uint, int, int, int, int, int, uint, int, int, int, int, int, int, int, int, void>)GetProcGl(n);
        }
        return CopyImageGl != null;
    }

    /// <summary>An empty colour texture, w by h, to copy drawn pictures into; false when GL makes none.</summary>
    public static bool TryMakeCopyTarget(int w, int h, out Texture2D texture)
    {
        uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        texture = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return id != 0;
    }

    /// <summary>
    /// Copies a w by h block of a 2D texture's pixels, from (sx, sy) of one to (dx, dy) of the
    /// other (same format). Software GL does it as a plain copy once the source is drawn, and
    /// the copy is not a drawing target: sampling it later never makes GL finish a drawing first,
    /// as sampling a texture that was drawn into can. Only when <see cref="CanCopyTextures"/>.
    /// </summary>
    public static void CopyTexture(uint src, int sx, int sy, uint dst, int dx, int dy, int w, int h)
    {
        if (CopyImageGl == null || w <= 0 || h <= 0) return;
        CopyImageGl(src, Texture2D, 0, sx, sy, 0, dst, Texture2D, 0, dx, dy, 0, w, h, 1);
    }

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
