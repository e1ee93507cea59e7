using System.Numerics;
using Quiver.App;
using Quiver.Desktop.Tests.UI;
using Quiver.Engine;
using Quiver.Game.Flow;
using Xunit.Abstractions;

namespace Quiver.Desktop.Tests;

/// <summary>
/// The first mission in a real window, played by the bot at a fixed frame time: a picture of the
/// aiming view as the draw ends, and one of the frame an arrow lands. The pictures go to
/// QUIVER_SCREENSHOT_DIR when it is set.
/// </summary>
[Collection("window")]
public class AimViewTests(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_aiming_view_is_clear_of_the_archer_and_a_hit_is_marked_where_it_lands(int width, int height)
    {
        var data = Directory.CreateTempSubdirectory("quiver-aim-view-");
        var outDir = Environment.GetEnvironmentVariable("QUIVER_SCREENSHOT_DIR") is { Length: > 0 } d ? d : data.FullName;
        Directory.CreateDirectory(outDir);
        var aimShot = Path.Combine(outDir, $"aim-{width}x{height}.png");
        var hitShot = Path.Combine(outDir, $"hit-{width}x{height}.png");
        File.Delete(aimShot);
        File.Delete(hitShot);
        Vector2? hitAt = null;
        using (var host = new DesktopHost(new DesktopOptions { Width = width, Height = height, FpsCap = 0, Audio = false, DataDir = data.FullName, Seed = 1, FixedFrameTime = 1f / 60f, ScriptedPointer = true }))
        {
            var boot = Boot.Start(host, new PlayOptions { Bot = true, Missions = 1, Seed = 1, DataDir = data.FullName, Width = width, Height = height });
            Assert.Null(boot.Error);
            var aimMode = boot.Content!.GetAsset<SharedBool>("aimMode")!;
            var impacts = boot.Content.GetAsset<ArrowImpactSignal>("arrowImpactEvent")!;
            bool aimed = false;
            aimMode.ChangeEvent.Register((bool on) =>
            {
                if (!on || aimed) return;
                aimed = true;
                host.RequestScreenshot(aimShot);
            });
            impacts.Register((ArrowImpact hit) =>
            {
                if (hitAt is not null || !hit.onTarget) return;
                var s = MainCamera.WorldToScreenPoint(hit.point);
                hitAt = new Vector2(s.X, height - s.Y);
                host.RequestScreenshot(hitShot);
                Delay.Call(0.05f, host.World.RequestQuit);
            });
            var console = Console.Out;
            Console.SetOut(TextWriter.Null);
            try { host.Run(60 * 60); } finally { Console.SetOut(console); }
        }
        output.WriteLine(aimShot);
        output.WriteLine(hitShot);
        Assert.True(File.Exists(aimShot), "the bot drew the bow");
        Assert.True(hitAt is not null && File.Exists(hitShot), "the bot hit a soldier");

        // the archer's hood and tunic keep to the corner: a sliver of the view, not a quarter of it
        var aim = ScreenImage.Load(aimShot);
        float archer = Share(aim, 0, 0, width, height, c => c.G > 50 && c.R < 0.6f * c.G && c.B > 0.7f * c.G && c.B <= c.G + 8);
        Assert.True(archer < 0.03f, $"the archer covers {archer:P1} of the aiming view");

        // the mark is on the struck point: bright white or the headshot red, where the view showed the hit
        var hitImage = ScreenImage.Load(hitShot);
        int r = Math.Max(24, height / 12);
        var at = hitAt!.Value;
        float mark = Share(hitImage, (int)at.X - r, (int)at.Y - r, (int)at.X + r, (int)at.Y + r,
            c => c.R > 235 && c.G > 235 && c.B > 235 || c.R > 220 && c.G < 90 && c.B < 80);
        Assert.True(mark > 0.04f, $"the hit marker shows at {at} ({mark:P1} of the pixels around it)");
    }

    private static float Share(ScreenImage img, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> match)
    {
        x0 = Math.Clamp(x0, 0, img.Width); x1 = Math.Clamp(x1, 0, img.Width);
        y0 = Math.Clamp(y0, 0, img.Height); y1 = Math.Clamp(y1, 0, img.Height);
        int n = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) { all++; if (match(img[x, y])) n++; }
        return all == 0 ? 0f : n / (float)all;
    }
}
