using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quiver.Engine;
using Raylib_cs;

namespace Quiver.Desktop;

/// <summary>
/// Sends raylib's own messages to the game's log (warnings and errors reach the console
/// there), so they never land between the program's output lines.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch { message = Marshal.PtrToStringUTF8((IntPtr)text) ?? ""; }
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error:
            case TraceLogLevel.Fatal: Log.Error("raylib: " + message); break;
            case TraceLogLevel.Warning: Log.Warning("raylib: " + message); break;
            default: Log.Info("raylib: " + message); break;
        }
    }
}
