using System.Runtime.InteropServices;
using Quiver.Desktop;
using Quiver.Engine;

namespace Quiver.App;

/// <summary>Plays the game (or one scene) in a window or headless.</summary>
public static class PlayCommand
{
    public const string MainScene = "scenes/main.json";

    public static int Run(PlayOptions o)
    {
        // a headless run without --data-dir never touches the player's own saves
        bool scratch = o.DataDir is null && o.Headless;
        var requested = scratch ? Path.Combine(Path.GetTempPath(), "quiver-headless-" + Environment.ProcessId) : o.DataDir;
        var dataDir = DataFolder.Prepare(requested, out var error);
        if (dataDir is null) { Console.Error.WriteLine($"quiver: {error}"); return QuiverCommandLine.BadInput; }
        using var folderLock = DataFolder.Lock(dataDir, out error);
        if (folderLock is null) { Console.Error.WriteLine($"quiver: {error}"); return QuiverCommandLine.BadInput; }

        IHost host;
        try
        {
            host = o.Headless
                ? new HeadlessHost(o.Seed, dataDir, width: o.Width, height: o.Height)
                : new DesktopHost(new DesktopOptions { Width = o.Width, Height = o.Height, FpsCap = o.FpsCap, ScreenshotPath = o.Screenshot, Seed = o.Seed, DataDir = dataDir, ScriptedPointer = o.Bot || o.Autoplay });
        }
        catch (DesktopUnavailableException e)
        {
            // no display or no OpenGL: say so plainly instead of a stack trace
            Console.Error.WriteLine($"quiver: {e.Message}");
            if (scratch) TryDelete(dataDir);
            return QuiverCommandLine.GameFailed;
        }
        if (o.Headless && o.Screenshot is not null)
            Console.Error.WriteLine("quiver: --screenshot needs the window; the headless run draws nothing");

        // SIGINT and SIGTERM end the run after the current frame so the game saves on the way out
        string? interrupted = null;
        void Interrupt(PosixSignalContext c, string name)
        {
            c.Cancel = true;
            Interlocked.CompareExchange(ref interrupted, name, null);
            host.World.RequestQuit();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Interrupt(c, "SIGINT"));
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Interrupt(c, "SIGTERM"));

        int outcome;
        try
        {
            var boot = Boot.Start(host, o);
            if (boot.Error is not null)
            {
                Console.Error.WriteLine($"quiver: {boot.Error}");
                return QuiverCommandLine.BadInput;
            }
            host.Run(o.Frames ?? 0);
            if (boot.LoadError is not null) Console.Error.WriteLine($"quiver: {boot.LoadError}");
            outcome = boot.Outcome();
        }
        finally
        {
            host.Dispose();
            if (scratch) TryDelete(dataDir);
        }
        // the last save runs as the game closes: a run whose progress is not on disk has failed, whatever it won
        if (host.World.GetService<IPrefsStore>() is FilePrefsStore { LastSaveError: { } why } store)
        {
            Console.Error.WriteLine($"quiver: progress could not be saved to {store.MainPath}: {why}");
            if (outcome == QuiverCommandLine.Ok) outcome = QuiverCommandLine.GameFailed;
        }
        else if (Volatile.Read(ref interrupted) is { } signal && outcome != QuiverCommandLine.BadInput)
        {
            // stopped on purpose, with everything saved: the run did what it was asked, so it is not a failure
            Console.Error.WriteLine($"quiver: interrupted by {signal} after {host.World.Clock.FrameCount} frames; progress saved");
            outcome = QuiverCommandLine.Ok;
        }
        return outcome;
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
