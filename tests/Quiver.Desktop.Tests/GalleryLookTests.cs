/*
 * Runs the gallery scene for 240 frames in a 1280 by 720 window, then judges the run by the frame
 * count, the console summary, the number of meshes drawn and the PNG it left behind. The mesh
 * count is read while the host is alive; the picture is loaded from disk once the host is
 * disposed. Colour checks compare pixels with the scene's own sky and outline constants, so they
 * follow changes to those.
 */
using Quiver.Desktop.Tests.Gallery;
using Quiver.Engine;
using Xunit.Abstractions;

namespace Quiver.Desktop.Tests;

[Collection("window")]
public class GalleryLookTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Shipped_gallery_renders_a_lit_varied_picture_under_a_sky_and_runs_the_frames_asked()
    {
        var dir = Directory.CreateTempSubdirectory("quiver-gallery-");
        var shot = Path.Combine(dir.FullName, "shot.png");
        int frames;
        using (var host = new DesktopHost(new DesktopOptions { Width = 1280, Height = 720, FpsCap = 0, ScreenshotPath = shot, Audio = false, DataDir = dir.FullName, Seed = 1 }))
        {
            GalleryScene.Load(host.World);
            var stdout = Console.Out;
            var captured = new StringWriter();
            Console.SetOut(captured);
            try { frames = host.Run(240); }
            finally { Console.SetOut(stdout); }
            output.WriteLine(captured.ToString().Trim());
            Assert.Equal(240, frames);
            // The summary has to be the last line printed, whatever comes before it. The average
            // may be whole or have one decimal: "61" and "61.5" both match.
            Assert.Matches(@"^frames 240, average fps \d+(\.\d)?$", captured.ToString().Trim().Split('\n')[^1].Trim());
            Assert.True(host.LastDrawnMeshes > 30, $"only {host.LastDrawnMeshes} meshes drawn");
        }

        var img = ScreenImage.Load(shot);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        Assert.True(img.DistinctColours() > 200, $"picture is nearly uniform: {img.DistinctColours()} colours");

        // the top rows look up into the sky: between the horizon and zenith colours, bluish
        for (int x = 40; x < 1280; x += 200)
        {
            var c = img[x, 5];
            Assert.True(c.B > c.R && c.B >= 150, $"sky pixel at ({x}, 5) is {c.R},{c.G},{c.B}");
            Assert.InRange(c.R, (int)(GalleryScene.SkyTop.r * 255) - 12, (int)(GalleryScene.SkyHorizon.r * 255) + 12);
        }

        // the outlined soldier shows its outline colour somewhere
        var rim = img.Where(c => ScreenImage.Near(c, GalleryScene.OutlineColor, 30));
        Assert.NotNull(rim);
        Assert.True(rim!.Value.count > 50, $"outline pixels: {rim.Value.count}");
    }
}
