/*
 * Pins down the handedness of the picture: larger world X must land further right and larger Y
 * further up. Shoot builds a scene through a callback, runs a few frames with the console silenced
 * and returns the saved PNG, in which the test finds each object by the mean position of its
 * colour.
 */
using System.Numerics;
using Quiver.Desktop.Tests.Gallery;
using Quiver.Engine;

namespace Quiver.Desktop.Tests;

[Collection("window")]
public class HandednessTests
{
    private static ScreenImage Shoot(Action<World> build, string name, int frames = 3)
    {
        var dir = Directory.CreateTempSubdirectory("quiver-shot-");
        var shot = Path.Combine(dir.FullName, name + ".png");
        using (var host = new DesktopHost(new DesktopOptions { Width = 640, Height = 360, FpsCap = 0, ScreenshotPath = shot, Audio = false, DataDir = dir.FullName }))
        {
            // Has to come before the build callback, whose GalleryScene helpers take no world
            // argument.
            host.World.MakeCurrent();
            build(host.World);
            var o = Console.Out;
            Console.SetOut(TextWriter.Null);
            try { host.Run(frames); } finally { Console.SetOut(o); }
        }
        return ScreenImage.Load(shot);
    }

    [WindowFact]
    public void An_object_right_of_and_above_the_camera_appears_right_and_high_on_screen()
    {
        var img = Shoot(w =>
        {
            GalleryScene.CameraAtOrigin();
            var red = GalleryScene.Mesh("red", PrimitiveShape.Box, new Vector3(3, 0, 10), Vector3.One, "#ff0000");
            // Unlit keeps the pure colour, so shading can't push pixels outside the thresholds
            // used below.
            red.sharedMaterial!.unlit = true;
            var green = GalleryScene.Mesh("green", PrimitiveShape.Sphere, new Vector3(0, 2.5f, 10), Vector3.One, "#00ff00");
            green.sharedMaterial!.unlit = true;
        }, "sides");
        var red = img.Where(c => c.R > 200 && c.G < 60 && c.B < 60);
        var green = img.Where(c => c.G > 200 && c.R < 60 && c.B < 60);
        Assert.NotNull(red);
        Assert.NotNull(green);
        Assert.True(red!.Value.x > img.Width / 2.0, $"red at x {red.Value.x}");
        // The box sits at the camera's height, so its mean row must be near 180, within 160 to
        // 200.
        Assert.InRange(red.Value.y, img.Height / 2.0 - 20, img.Height / 2.0 + 20);
        // image rows run from the top
        Assert.True(green!.Value.y < img.Height / 2.0, $"green at y {green.Value.y}");
        Assert.InRange(green.Value.x, img.Width / 2.0 - 20, img.Width / 2.0 + 20);
    }
}
