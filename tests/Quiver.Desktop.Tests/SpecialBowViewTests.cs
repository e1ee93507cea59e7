/*
 * Plays the blast gallery through the real boot path and checks the scoped and the explosive bow
 * by game state and by a saved picture. Each test picks its bow through a shared asset, lets
 * Finger work the pointer, and registers on a game event that schedules the readings, the
 * screenshot and the quit. Values are copied into locals while the world is alive and asserted
 * after the host is disposed.
 */
using System.Numerics;
using Quiver.App;
using Quiver.Desktop.Tests.UI;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Player;
using Xunit.Abstractions;

namespace Quiver.Desktop.Tests;

/// <summary>
/// The two special bows in a real window, in the blast gallery: the scoped bow's view while
/// the archer holds the draw, and the explosive bow's arrow going off in a group of soldiers.
/// The pictures go to QUIVER_SCREENSHOT_DIR when it is set.
/// </summary>
[Collection("window")]
public class SpecialBowViewTests(ITestOutputHelper output)
{
    public const string Scene = "scenes/blast_gallery.json";
    public const int ScopedBow = 3, ExplosiveBow = 5;
    // real seconds: the blast slows time, and by then the bodies are in the air
    private const float BlastShotDelay = 1.2f;

    private static string OutDir(DirectoryInfo data)
    {
        // An unset or empty variable falls back to the test's temporary folder.
        var dir = Environment.GetEnvironmentVariable("QUIVER_SCREENSHOT_DIR") is { Length: > 0 } d ? d : data.FullName;
        Directory.CreateDirectory(dir);
        return dir;
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_scoped_bow_lights_its_lens_while_holding_hides_the_crosshair_and_greens_its_dot_on_a_soldier(int width, int height)
    {
        var data = Directory.CreateTempSubdirectory("quiver-scope-view-");
        var shot = Path.Combine(OutDir(data), $"scope-{width}x{height}.png");
        // The output folder may persist between runs, and an old picture would satisfy the
        // File.Exists check at the end.
        File.Delete(shot);
        ElectronicScopeController? scope = null;
        // These start at the values that fail the assertions, so a callback that never runs can't
        // pass for success.
        bool lensActive = false, crosshairShown = true, cameraOn = false;
        Color dot = default;
        using (var host = new DesktopHost(new DesktopOptions { Width = width, Height = height, FpsCap = 0, Audio = false, DataDir = data.FullName, Seed = 1, FixedFrameTime = 1f / 60f, ScriptedPointer = true }))
        {
            var boot = Boot.Start(host, new PlayOptions { Scene = Scene, Seed = 1, DataDir = data.FullName, Width = width, Height = height });
            Assert.Null(boot.Error);
            // Set after boot has loaded the content and before the first frame runs, so the choice
            // is in place when play begins.
            boot.Content!.GetAsset<SharedInt>("currentBowIndex")!.SetValue(ScopedBow);
            var world = host.World;
            var onTarget = boot.Content.GetAsset<SharedBool>("isAimOnTarget")!;
            // the finger holds on and keeps a soldier in the middle of the view
            Finger.Drag(world, boot, new Vector2(width / 2f, height / 2f), release: false);
            onTarget.ChangeEvent.Register((bool on) =>
            {
                // Skips the change to "off target" and anything after the scope has been found,
                // which keeps the first readings.
                if (!on || scope is not null) return;
                Delay.Call(0.3f, () =>
                {
                    scope = world.Scenes.FindObjectOfType<ElectronicScopeController>();
                    lensActive = scope is not null && scope.lens!.sharedMaterial == scope.activeMaterial;
                    cameraOn = scope is not null && scope.scopeCamera!.enabled;
                    // A missing link anywhere in this chain counts as a visible crosshair, and so
                    // fails the test.
                    crosshairShown = scope?.CrossHair?.visualObjects?.activeSelf ?? true;
                    dot = scope?.dot?.DrawColor ?? default;
                    host.RequestScreenshot(shot);
                }, realTime: true);
                // Quits 0.1 s after the screenshot request, leaving the host frames in which to
                // take it.
                Delay.Call(0.4f, world.RequestQuit, realTime: true);
            });
            var console = Console.Out;
            Console.SetOut(TextWriter.Null);
            // 600 frames, or 10 s of game time at 1/60 s each, is the limit if the dot never
            // reaches a soldier.
            try { host.Run(60 * 10); } finally { Console.SetOut(console); }
        }
        output.WriteLine(shot);
        Assert.NotNull(scope);
        Assert.True(cameraOn, "the scope's camera renders while holding");
        Assert.True(lensActive, "the lens shows the scope's picture");
        Assert.False(crosshairShown, "the screen crosshair gives way to the scope");
        Assert.Equal(ElectronicScopeController.OnTargetColor, dot);
        Assert.True(File.Exists(shot));
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void An_explosive_arrow_blows_a_group_of_soldiers_apart(int width, int height)
    {
        var data = Directory.CreateTempSubdirectory("quiver-blast-view-");
        var shot = Path.Combine(OutDir(data), $"blast-{width}x{height}.png");
        File.Delete(shot);
        int explosions = 0, killed = 0;
        using (var host = new DesktopHost(new DesktopOptions { Width = width, Height = height, FpsCap = 0, Audio = false, DataDir = data.FullName, Seed = 1, FixedFrameTime = 1f / 60f, ScriptedPointer = true }))
        {
            var boot = Boot.Start(host, new PlayOptions { Scene = Scene, Seed = 1, DataDir = data.FullName, Width = width, Height = height });
            Assert.Null(boot.Error);
            boot.Content!.GetAsset<SharedInt>("currentBowIndex")!.SetValue(ExplosiveBow);
            var world = host.World;
            var centre = new Vector2(width / 2f, height / 2f);
            boot.Content.GetAsset<Signal>("explosionEvent")!.Register(() =>
            {
                // Every explosion is counted but only the first schedules the picture and the
                // quit, so a second one still shows up in the count of 1 asserted below.
                if (explosions++ > 0) return;
                Delay.Call(BlastShotDelay, () =>
                {
                    // Counted here because the receivers have to be looked up while the world
                    // still exists.
                    killed = world.Scenes.FindObjectsOfType<Quiver.Game.Enemies.DamageReceiver>().Count(r => r.Health <= 0);
                    host.RequestScreenshot(shot);
                }, realTime: true);
                Delay.Call(BlastShotDelay + 0.1f, world.RequestQuit, realTime: true);
            });
            Finger.Drag(world, boot, centre, release: true);
            var console = Console.Out;
            Console.SetOut(TextWriter.Null);
            try { host.Run(60 * 12); } finally { Console.SetOut(console); }
        }
        output.WriteLine(shot);
        Assert.Equal(1, explosions);
        // One of the five may survive, so small shifts in the blast don't break the test.
        Assert.True(killed >= 4, $"{killed} of the five soldiers went down in the blast");
        Assert.True(File.Exists(shot));
    }
}

/// <summary>
/// A test's finger: presses a second in, and once the draw is done drags the middle soldier of the
/// group under the view's centre, then lets go if asked.
/// </summary>
internal sealed class Finger : Component
{
    /// <summary>
    /// Holds the closure made by Drag, which keeps the pointer position and the pressed and done
    /// flags between frames.
    /// </summary>
    private Action? _step;

    public static void Drag(World world, Boot boot, Vector2 centre, bool release)
    {
        var aimMode = boot.Content!.GetAsset<SharedBool>("aimMode")!;
        var at = centre;
        bool pressed = false, done = false;
        Delay.Call(1.0f, () => { pressed = true; world.Input.SetPointer(at, true); }, realTime: true);
        new SceneObject("Finger").AddComponent<Finger>()._step = () =>
        {
            // Nothing moves until the press has happened and the game reports aim mode, or after
            // the finger has let go.
            if (!pressed || done || !aimMode.Value) return;
            var guard = world.Scenes.Find("Guard1");
            if (guard is null) return;
            // Aims 1.1 units above the guard's position rather than at the position itself.
            var s = MainCamera.WorldToScreenPoint(guard.transform.position + new Vector3(0, 1.1f, 0));
            var off = new Vector2(s.X, s.Y) - centre;
            if (off.Length() < 4f)
            {
                // When holding, the finger stays down and the check goes on each frame, so it
                // corrects again if the soldier drifts 4 pixels or more from the centre.
                if (!release) return;
                done = true;
                world.Input.SetPointer(at, false);
                return;
            }
            // Moves by 30% of the remaining offset, at most 12 pixels per axis and frame: 100
            // pixels off gives 30, cut to 12, while 20 off gives 6. The shrinking steps let the
            // aim settle instead of swinging past.
            at += Vector2.Clamp(off * 0.3f, new Vector2(-12), new Vector2(12));
            world.Input.SetPointer(at, true);
        };
    }

    protected override void OnFrame() => _step?.Invoke();
}
