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

    /// <summary>Makes the texture bound on the active unit compare depths when sampled.</summary>
    public static void EnableDepthCompare()
    {
        if (TexParameteri == null) return;
        TexParameteri(Texture2D, CompareMode, CompareRefToTexture);
        TexParameteri(Texture2D, CompareFunc, Lequal);
    }
}
