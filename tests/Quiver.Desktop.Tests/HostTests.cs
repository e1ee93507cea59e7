/*
 * Exercises the desktop host from start to shutdown: quitting, overlays, camera textures, sound,
 * screenshots, SIGTERM and fixed frame times. Most tests make a host with Host, fill its current
 * world, drive it with RunQuietly and then check what the host, the log or the saved picture
 * shows. Log sinks and the console are shared by the whole process, so each test that changes them
 * puts them back in a finally block. The SIGTERM test instead starts the program as a separate
 * process.
 */
using System.Diagnostics;
using System.Numerics;
using Quiver.Desktop.Rendering;
using Quiver.Desktop.Tests.Gallery;
using Quiver.Engine;

namespace Quiver.Desktop.Tests;

/// <summary>Asks the world to quit after some frames, and notes the hooks that shutting down runs.</summary>
public sealed class QuitAfter : Component
{
    public int frames = 5;
    /// <summary>
    /// Static so the test can still read them once the component is gone. They outlive a run, so a
    /// test must reset them first.
    /// </summary>
    public static bool quitting, destroyed;
    private int _seen;
    /// <summary>
    /// The equality makes the request go out once, on the frame numbered by the field: with 5, on
    /// the fifth call.
    /// </summary>
    protected override void OnFrame() { if (++_seen == frames) World.RequestQuit(); }
    protected override void OnApplicationQuitting() => quitting = true;
    protected override void OnDestroyed() => destroyed = true;
}

public sealed class RecordingOverlay(int order, List<int> journal, bool fails = false) : IScreenOverlay
{
    public int Order => order;
    public void Draw(World world, int width, int height)
    {
        // Noted before the throw, so the journal shows a failing overlay being called too.
        journal.Add(order);
        if (fails) throw new InvalidOperationException("broken overlay");
    }
}

[Collection("window")]
public class HostTests
{
    /// <summary>
    /// Without a data directory from the caller, every host gets a new temporary one, so no test
    /// sees files left by another.
    /// </summary>
    private static DesktopHost Host(string? shot = null, bool audio = false, string? dataDir = null) =>
        new(new DesktopOptions { Width = 640, Height = 360, FpsCap = 0, ScreenshotPath = shot, Audio = audio, DataDir = dataDir ?? Directory.CreateTempSubdirectory("quiver-host-").FullName });

    private static int RunQuietly(DesktopHost host, int frames)
    {
        var o = Console.Out;
        Console.SetOut(TextWriter.Null);
        // The finally restores the console even when the run throws; otherwise later tests would
        // print into nothing.
        try { return host.Run(frames); } finally { Console.SetOut(o); }
    }

    [WindowFact]
    public void A_quit_request_ends_the_run_and_dispose_runs_the_quitting_and_destroyed_hooks()
    {
        QuitAfter.quitting = QuitAfter.destroyed = false;
        var dir = Directory.CreateTempSubdirectory("quiver-quit-").FullName;
        var shot = Path.Combine(dir, "last.png");
        var host = Host(shot, dataDir: dir);
        host.World.MakeCurrent();
        GalleryScene.CameraAtOrigin();
        new SceneObject("quitter").AddComponent<QuitAfter>().frames = 5;
        // 1000 is only a ceiling. Getting 5 back shows that the component's request ended the run.
        int frames = RunQuietly(host, 1000);
        Assert.Equal(5, frames);
        // The end of Run must leave objects alive; destroying them belongs to Dispose.
        Assert.False(QuitAfter.destroyed);
        host.Dispose();
        Assert.True(QuitAfter.quitting);
        Assert.True(QuitAfter.destroyed);
        // stopped by the game, not by the frame count: the screenshot is still written
        Assert.True(File.Exists(shot));
        host.Dispose(); // twice is harmless
    }

    [WindowFact]
    public void Overlays_draw_in_order_after_the_scene_and_a_broken_one_does_not_stop_the_rest()
    {
        var journal = new List<int>();
        var errors = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.AddSink(Sink);
        try
        {
            using var host = Host();
            host.Overlays.Add(new RecordingOverlay(5, journal));
            host.Overlays.Add(new RecordingOverlay(-1, journal, fails: true));
            host.Overlays.Add(new RecordingOverlay(3, journal));
            RunQuietly(host, 3);
            // Added as 5, -1, 3 but drawn by ascending Order, so three frames give three groups of
            // -1, 3, 5. The failing overlay comes first in each group, which shows that it is
            // neither dropped after its error nor able to block the others.
            Assert.Equal(new[] { -1, 3, 5, -1, 3, 5, -1, 3, 5 }, journal);
            // The overlay throws in all three frames, yet exactly one error may mention it: a
            // repeated failure must not flood the log.
            Assert.Single(errors, e => e.Contains("broken overlay"));
        }
        finally { Log.RemoveSink(Sink); }
    }

    [WindowFact]
    public void A_camera_with_a_texture_shows_its_view_on_a_monitor()
    {
        var dir = Directory.CreateTempSubdirectory("quiver-rt-").FullName;
        var shot = Path.Combine(dir, "monitor.png");
        using (var host = Host(shot, dataDir: dir))
        {
            host.World.MakeCurrent();
            GalleryScene.CameraAtOrigin();
            // the feed camera looks at a red box far off to the side, out of the main view
            var red = GalleryScene.Mesh("red", PrimitiveShape.Box, new Vector3(100, 0, 5), new Vector3(4, 4, 1), "#ff0000");
            red.sharedMaterial!.unlit = true;
            var feed = new SceneObject("feed");
            feed.transform.position = new Vector3(100, 0, 0);
            var cam = feed.AddComponent<Camera>();
            cam.textureSize = new Vector2(64, 64);
            // Built detached so that the renderer has its shape, size and camera before Attach
            // brings it into the world.
            var monitor = SceneObject.CreateDetached("monitor");
            monitor.transform.localPosition = new Vector3(0, 0, 3);
            var screen = monitor.AddComponent<MeshRenderer>();
            screen.shape = PrimitiveShape.Quad;
            screen.size = new Vector3(2, 2, 1);
            screen.showCamera = cam;
            monitor.Attach();
            screen.material.unlit = true;
            RunQuietly(host, 4);
            // The texture is looked up while the host is alive, and its width must match the 64
            // asked for in textureSize.
            var source = host.World.GetService<IRenderTextureSource>();
            Assert.NotNull(source);
            Assert.True(source!.TryGetTexture(cam.Texture!, out var tex));
            Assert.Equal(64, tex.Width);
        }
        var img = ScreenImage.Load(shot);
        var c = img[img.Width / 2, img.Height / 2];
        // The box is 100 units to the side of the main camera, so red in the middle of the picture
        // can only have come through the feed camera's texture.
        Assert.True(c.R > 200 && c.G < 80 && c.B < 80, $"monitor centre is {c.R},{c.G},{c.B}");
    }

    [WindowFact]
    public void Sound_plays_through_the_mixer_or_stays_silent_with_one_warning_when_there_is_no_device()
    {
        var warnings = new List<string>();
        // Only warnings that mention sound are counted, so unrelated ones can't upset the total
        // below.
        void Sink(LogLevel l, string m) { if (l == LogLevel.Warning && m.Contains("sound")) warnings.Add(m); }
        Log.AddSink(Sink);
        try
        {
            using var host = Host(audio: true);
            host.World.MakeCurrent();
            var samples = new float[4410];
            for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.1f) * 0.2f;
            var clip = new AudioClip("beep", samples);
            var src = new SceneObject("speaker").AddComponent<AudioSource>();
            src.clip = clip;
            src.Play();
            src.PlayOneShot(clip);
            src.PlayOneShot(clip);
            var loop = new SceneObject("loop").AddComponent<AudioSource>();
            loop.clip = clip;
            loop.loop = true;
            loop.Play();
            RunQuietly(host, 20);
            loop.Stop();
            // Runs on after the loop has stopped, so a warning raised by stopping would be counted
            // as well.
            RunQuietly(host, 2);
            // Works on machines with and without a sound device: none expected with one, and a
            // single warning without, although four sounds were started.
            Assert.Equal(host.HasAudio ? 0 : 1, warnings.Count);
            Assert.Contains(("beep", "oneshot"), AudioMixer.Of(host.World).History);
        }
        finally { Log.RemoveSink(Sink); }
    }

    [WindowFact]
    public void A_requested_screenshot_goes_where_asked_and_a_bad_path_is_reported_not_thrown()
    {
        var dir = Directory.CreateTempSubdirectory("quiver-f12-").FullName;
        var errors = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.AddSink(Sink);
        try
        {
            using var host = Host(dataDir: dir);
            host.World.MakeCurrent();
            GalleryScene.CameraAtOrigin();
            // Neither the "shots" folder nor an extension exists yet; the checks below expect the
            // host to create the one and append ".png" to the other.
            host.RequestScreenshot(Path.Combine(dir, "shots", "one"));
            RunQuietly(host, 2);
            Assert.Equal(Path.Combine(dir, "shots", "one.png"), host.LastScreenshot);
            Assert.True(File.Exists(host.LastScreenshot));
            // The proc file system takes no new folders, so this write must fail. An exception
            // escaping the run would fail the test; a logged error is what it wants.
            host.RequestScreenshot("/proc/forbidden/shot.png");
            RunQuietly(host, 2);
            Assert.Contains(errors, e => e.Contains("screenshot"));
        }
        finally { Log.RemoveSink(Sink); }
    }

    [WindowFact]
    public void Sigterm_ends_a_windowed_run_cleanly_with_exit_code_zero()
    {
        var app = Path.Combine(AppContext.BaseDirectory, "quiver.dll");
        Assert.True(File.Exists(app), $"no {app}");
        var dir = Directory.CreateTempSubdirectory("quiver-term-").FullName;
        var psi = new ProcessStartInfo("dotnet", $"\"{app}\" --scene {GalleryScene.Path} --data-dir \"{dir}\" --screenshot \"{Path.Combine(dir, "end.png")}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        using var p = Process.Start(psi)!;
        // Both streams are drained from the start, since a child that fills an unread pipe would
        // block and never react to the signal.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        // give it time to open the window and draw
        Thread.Sleep(4000);
        // Tells a failed start apart from a failed shutdown, and shows the child's own error text.
        if (p.HasExited) Assert.Fail($"exited early: {stderr.Result}");
        using (var kill = Process.Start("kill", $"-TERM {p.Id}")!) kill.WaitForExit();
        if (!p.WaitForExit(15000))
        {
            // Takes the whole process tree down so that no window outlives the failed test.
            p.Kill(entireProcessTree: true);
            Assert.Fail("did not stop after SIGTERM");
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        Assert.True(File.Exists(Path.Combine(dir, "end.png")), "the screenshot of the last frame was not written");
        Assert.NotNull(stdout.Result);
    }

    [WindowFact]
    public void A_fixed_frame_time_makes_game_time_independent_of_drawing_speed()
    {
        using var host = new DesktopHost(new DesktopOptions { Width = 640, Height = 360, FpsCap = 0, Audio = false, FixedFrameTime = 0.05f, DataDir = Directory.CreateTempSubdirectory("quiver-fixed-").FullName });
        RunQuietly(host, 12);
        // 12 frames of 0.05 s make 0.6 s however long drawing took. Comparing to four decimals
        // leaves room for float rounding.
        Assert.Equal(0.6, host.World.Clock.Time, 4);
        Assert.Equal(12, host.World.Clock.FrameCount);
    }
}
