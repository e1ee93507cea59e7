using Quiver.Desktop.UI;
using Quiver.Engine;
using Quiver.Engine.UI;
using Xunit.Abstractions;

namespace Quiver.Desktop.Tests.UI;

/// <summary>
/// The shipped UI gallery in a real window, as <c>quiver --scene scenes/ui-gallery.json</c>
/// shows it. The screenshots go to QUIVER_SCREENSHOT_DIR when it is set (CI keeps them).
/// </summary>
[Collection("window")]
public class GalleryScreenshotTests(ITestOutputHelper output)
{
    private const string GalleryScene = "scenes/ui-gallery.json";

    private static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quiver.sln"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void Gallery_draws_readable_at_window_sizes(int width, int height)
    {
        var data = Directory.CreateTempSubdirectory("quiver-ui-gallery-");
        var outDir = Environment.GetEnvironmentVariable("QUIVER_SCREENSHOT_DIR") is { Length: > 0 } d ? d : data.FullName;
        Directory.CreateDirectory(outDir);
        var shot = Path.Combine(outDir, $"ui-gallery-{width}x{height}.png");
        UiRect play, locked, title;
        using (var host = new DesktopHost(new DesktopOptions { Width = width, Height = height, FpsCap = 0, ScreenshotPath = shot, Audio = false, DataDir = data.FullName, Seed = 1, FixedFrameTime = 1f / 60f }))
        {
            ContentLibrary.Install(host.World, ContentRoot());
            var op = host.World.Scenes.LoadSceneAsync(GalleryScene);
            Assert.False(op.Failed, op.Error);
            host.Overlays.Add(new UiDrawer());
            // a second of fixed frames: the play button's shine has swept past, however fast the machine draws
            host.Run(60);
            Assert.True(op.IsDone, "the gallery did not load in 60 frames");
            var ui = UiSystem.Of(host.World);
            play = ui.FindButton("PLAY")!.rectTransform.WorldBounds();
            locked = ui.FindButton("LOCKED")!.rectTransform.WorldBounds();
            title = host.World.Scenes.Find("Gallery")!.transform.Find("Title")!.gameObject.GetComponent<RectTransform>()!.WorldBounds();
        }
        output.WriteLine(shot);
        var img = ScreenImage.Load(shot);
        Assert.Equal(width, img.Width);
        Assert.Equal(height, img.Height);

        // the play button shows its green face, the locked one is grey
        Assert.True(Share(img, Inset(play, 0.25f), c => ScreenImage.Near(c, UiStyle.Default.success, 30)) > 0.5f, "the play button is not green");
        Assert.True(Share(img, Inset(locked, 0.3f), c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 20) > 0.8f, "the locked button is not grey");
        // the title's letters are there, light on the dark backdrop
        float ink = Share(img, title, c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.InRange(ink, 0.03f, 0.6f);
    }

    private static UiRect Inset(UiRect r, float share) =>
        new(r.x + r.width * share, r.y + r.height * share, r.width * (1 - 2 * share), r.height * (1 - 2 * share));

    /// <summary>Share of pixels in a UI rectangle (origin lower left) that match.</summary>
    private static float Share(ScreenImage img, UiRect r, Func<Raylib_cs.Color, bool> match)
    {
        int all = 0, hits = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                all++;
                if (match(img[x, img.Height - 1 - y])) hits++;
            }
        return all == 0 ? 0 : hits / (float)all;
    }
}
