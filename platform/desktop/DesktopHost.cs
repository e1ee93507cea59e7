using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quiver.Desktop.Audio;
using Quiver.Desktop.Rendering;
using Quiver.Engine;
using Raylib_cs;

namespace Quiver.Desktop;

/// <summary>
/// The window host: a resizable window, real time, the 3D renderer, the overlays drawn
/// over it in order (the UI), mouse and touch as the pointer, the audio device and
/// screenshots. Closing the window, SIGINT and SIGTERM end <see cref="Run"/> after the
/// current frame; <see cref="Dispose"/> then shuts the world down so the game saves.
/// </summary>
public sealed class DesktopHost : IHost
{
    private readonly DesktopInput _input = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly SceneRenderer _renderer;
    private readonly DesktopAudio _audio;
    private readonly List<IScreenOverlay> _drawOrder = new();
    private readonly HashSet<IScreenOverlay> _faultyOverlays = new();
    private readonly List<PosixSignalRegistration> _signals = new();
    private string? _pendingShot;
    private bool _fullScreen;
    private int _appliedFps = -1;
    private bool _appliedVsync;
    private bool _disposed;
    private bool _frameOpen, _drewThisFrame;
    private readonly Action _drawFrame;
    private volatile bool _signalled;

    public DesktopHost(DesktopOptions options)
    {
        Options = options;
        _input.ReadPointer = !options.ScriptedPointer;
        _drawFrame = DrawFrame;
        World = new World(options.Seed, string.IsNullOrWhiteSpace(options.DataDir) ? null : options.DataDir);
        World.Screen.Width = options.Width;
        World.Screen.Height = options.Height;

        if (!DisplayAvailable(out var why)) throw new DesktopUnavailableException(why);
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.FpsCap != 0 && World.Clock.VSync) { flags |= ConfigFlags.VSyncHint; _appliedVsync = true; }
        Raylib.SetConfigFlags(flags);
        int w = Math.Max(options.MinWidth, options.Width), h = Math.Max(options.MinHeight, options.Height);
        Raylib.InitWindow(w, h, options.Title);
        if (!Raylib.IsWindowReady())
        {
            // a display server that is still letting go of the previous window can refuse once;
            // nothing was set up, so trying again is safe
            Thread.Sleep(250);
            Raylib.InitWindow(w, h, options.Title);
        }
        if (!Raylib.IsWindowReady())
            throw new DesktopUnavailableException("cannot open a window: OpenGL 3.3 is needed (on a machine without a GPU install Mesa); or run with --headless");
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's "back"
        UseRoomyBatch();
        UpdateScreen();

        _renderer = new SceneRenderer(Math.Clamp(options.ShadowMapSize, 256, 4096));
        World.InstallService<IRenderTextureSource>(_renderer);
        _audio = new DesktopAudio(World, options.Audio);

        // the app may register these too; either way the run ends after the frame in progress
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { _signals.Add(PosixSignalRegistration.Create(sig, c => { c.Cancel = true; _signalled = true; World.RequestQuit(); })); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public DesktopOptions Options { get; }
    public World World { get; }
    /// <summary>Drawn after the 3D view, lowest <see cref="IScreenOverlay.Order"/> first.</summary>
    public List<IScreenOverlay> Overlays { get; } = new();
    public bool HasAudio => _audio.Ready;
    public bool HasShadows => _renderer.ShadowsAvailable;
    /// <summary>Frames a second over the last <see cref="Run"/>.</summary>
    public double AverageFps { get; private set; }
    public int FramesRun { get; private set; }
    /// <summary>Meshes drawn in the main view in the last frame, after culling.</summary>
    public int LastDrawnMeshes => _renderer.LastDrawnMeshes;
    /// <summary>Where the last screenshot went, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Saves a PNG of the next frame drawn.</summary>
    public void RequestScreenshot(string path) => _pendingShot = path;

    /// <summary>
    /// Runs frames until the window closes, the world asks to quit, a signal arrives, or
    /// maxFrames have run (0: no limit). A run stopped by maxFrames prints
    /// "frames N, average fps X" as its last line. Returns the frames run.
    /// </summary>
    public int Run(int maxFrames = 0)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        bool shotTaken = false;
        while (!World.QuitRequested && !_signalled && !Raylib.WindowShouldClose() && (maxFrames <= 0 || frames < maxFrames))
        {
            ApplyFrameRate();
            UpdateScreen();
            _input.Poll(World, World.Screen.Height, out bool toggle, out bool f12);
            if (toggle) World.Screen.FullScreen = !World.Screen.FullScreen;
            // the window changes size: the frame drawn for the old size goes out first
            if (World.Screen.FullScreen != _fullScreen || (World.Screen.RequestedSize is not null && !_fullScreen && !World.Screen.FullScreen)) ShowOpenFrame();
            ApplyWindowSize();
            ApplyFullScreen();
            ApplyPause();
            if (f12) _pendingShot ??= DefaultScreenshotPath();

            double now = sw.Elapsed.TotalSeconds;
            float dt = (Options.FixedFrameTime ?? World.Clock.FixedFrameTime) is float fixedStep && fixedStep > 0f ? fixedStep : (float)(now - last);
            last = now;
            bool lastFrame = maxFrames > 0 && frames == maxFrames - 1;

            FrameStages.BeginFrame();
            _drewThisFrame = false;
            World.Frame(dt, _drawFrame);
            if (!_drewThisFrame)
            {
                // nothing drew: a cleared frame still goes out, and the window keeps taking events
                ShowOpenFrame();
                OpenFrame();
            }
            FrameStages.Mark("after drawing");
            _audio.Update();
            if (lastFrame && Options.ScreenshotPath is { } final) { SaveScreen(final); shotTaken = true; }
            if (_pendingShot is { } p) { _pendingShot = null; SaveScreen(p); }
            // GL starts on this frame now and it is shown when the next frame starts drawing,
            // so the next frame's game logic runs while the picture is still being filled in
            Rlgl.DrawRenderBatchActive();
            GlNative.Flush();
            frames++;
            FramesRun++;
        }
        ShowOpenFrame();
        double elapsed = sw.Elapsed.TotalSeconds;
        AverageFps = elapsed > 0 ? frames / elapsed : 0;

        // stopped some other way: the picture asked for is the scene as it stands
        if (!shotTaken && Options.ScreenshotPath is { } path && frames > 0)
        {
            Raylib.BeginDrawing();
            ClearScreen(Gl.C(RenderRegistry.Of(World).Lighting.fogColor));
            Draw();
            SaveScreen(path);
            Raylib.EndDrawing();
        }
        if (FrameStages.On) Console.WriteLine(FrameStages.Report());
        if (maxFrames > 0 && frames >= maxFrames)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frames {0}, average fps {1:0.0}", frames, AverageFps));
        return frames;
    }

    /// <summary>The world's drawing step: shows the previous frame, then draws this one.</summary>
    private void DrawFrame()
    {
        FrameStages.Mark("game logic");
        // the shadow map goes to GL before the last frame is shown: its copy waits while that frame is finished anyway
        _renderer.PrepareShadows(World, _clock.Elapsed.TotalSeconds, MinShadowInterval);
        ShowOpenFrame();
        OpenFrame();
        _drewThisFrame = true;
        Draw();
    }

    private void OpenFrame()
    {
        Raylib.BeginDrawing();
        _frameOpen = true;
        ClearScreen(Gl.C(RenderRegistry.Of(World).Lighting.fogColor));
    }

    /// <summary>Clears the window's target to the colour, with depth and stencil (see <see cref="GlNative.ClearAll"/>).</summary>
    private static void ClearScreen(Raylib_cs.Color c)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (!GlNative.ClearAll()) Raylib.ClearBackground(c);
    }

    /// <summary>Puts the frame drawn last on screen (raylib also takes the window's events here).</summary>
    private void ShowOpenFrame()
    {
        if (!_frameOpen) return;
        _frameOpen = false;
        Raylib.EndDrawing();
        FrameStages.Mark("show frame");
    }

    // shadows and texture cameras redraw at most at the game's frame rate
    private double MinShadowInterval => World.Clock.TargetFrameRate is > 0 and var target ? 0.9 / target : 0;

    private void Draw()
    {
        int w = World.Screen.Width, h = World.Screen.Height;
        _drawOrder.Clear();
        _drawOrder.AddRange(Overlays);
        // stable by order: equal orders keep the order they were added in
        for (int i = 1; i < _drawOrder.Count; i++)
        {
            var x = _drawOrder[i];
            int j = i - 1;
            while (j >= 0 && _drawOrder[j].Order > x.Order) { _drawOrder[j + 1] = _drawOrder[j]; j--; }
            _drawOrder[j + 1] = x;
        }
        foreach (var o in _drawOrder)
        {
            try { o.Prepare(World, w, h); }
            catch (Exception e) { if (_faultyOverlays.Add(o)) Log.Error($"overlay {o.GetType().Name}: {e}"); }
        }
        _renderer.RenderFrame(World, w, h, _clock.Elapsed.TotalSeconds, MinShadowInterval);
        foreach (var o in _drawOrder)
        {
            try { o.Draw(World, w, h); FrameStages.Mark(o.GetType().Name); }
            catch (Exception e)
            {
                // one report per overlay, not one a frame
                if (_faultyOverlays.Add(o)) Log.Error($"overlay {o.GetType().Name}: {e}");
            }
        }
    }

    private unsafe RenderBatch* _batch;

    /// <summary>
    /// Draws of raylib's own shapes, text and textures go through a batch of several vertex
    /// buffers used in turn. With its usual single buffer, every change of blend mode, shader
    /// or target mid-frame rewrites the buffer the frame's earlier draws still read, and
    /// software GL then has to finish drawing them before it can go on.
    /// </summary>
    private unsafe void UseRoomyBatch()
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(16, 8192);
        Rlgl.SetRenderBatchActive(_batch);
    }

    private unsafe void ReleaseBatch()
    {
        if (_batch == null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }

    private void SaveScreen(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) full += ".png";
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) { Log.Error($"could not write the screenshot {full}"); return; }
            LastScreenshot = full;
            Log.Info($"screenshot saved: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not write the screenshot {path}: {e.Message}");
        }
    }

    private string DefaultScreenshotPath() =>
        Path.Combine(World.DataDir, "screenshots", $"quiver-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");

    private void UpdateScreen()
    {
        World.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        World.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        var dpi = Raylib.GetWindowScaleDPI();
        World.Screen.Dpi = 96f * (dpi.X > 0 ? dpi.X : 1f);
    }

    private void ApplyFrameRate()
    {
        int fps = Options.FpsCap ?? World.Clock.TargetFrameRate;
        if (fps < 0) fps = 0;
        if (fps != _appliedFps) { Raylib.SetTargetFPS(fps); _appliedFps = fps; }
        bool vsync = Options.FpsCap != 0 && World.Clock.VSync;
        if (vsync != _appliedVsync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVsync = vsync;
        }
    }

    // a size asked for while in full screen waits until the window is a window again
    private void ApplyWindowSize()
    {
        if (World.Screen.RequestedSize is not { } want || _fullScreen || World.Screen.FullScreen) return;
        World.Screen.RequestedSize = null;
        int w = Math.Max(Options.MinWidth, want.width), h = Math.Max(Options.MinHeight, want.height);
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(w, h);
        UpdateScreen();
    }

    private void ApplyFullScreen()
    {
        if (World.Screen.FullScreen == _fullScreen) return;
        Raylib.ToggleBorderlessWindowed();
        _fullScreen = World.Screen.FullScreen;
        UpdateScreen();
    }

    private void ApplyPause()
    {
        // a bare X server never gives the focus; only a focus seen and then lost counts
        bool paused = Raylib.IsWindowMinimized() || (_input.FocusSeen && !_input.Focused);
        World.SetPaused(paused);
    }

    /// <summary>False with a reason when there is plainly no display to open a window on.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                reason = "cannot open a window: no display (DISPLAY is not set); run under a desktop session or xvfb-run, or use --headless";
                return false;
            }
        }
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // the game saves in its quitting and destroyed hooks; that needs no window, but comes first
        World.Shutdown();
        foreach (var s in _signals) s.Dispose();
        _audio.Dispose();
        _renderer.Dispose();
        ReleaseBatch();
        Raylib.CloseWindow();
    }
}
