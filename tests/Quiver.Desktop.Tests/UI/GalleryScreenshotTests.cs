using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Desktop.Tests.UI;

public class GalleryScreenshotTests
{
    internal const string GalleryScene = "scenes/ui-gallery.json";

    internal static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quiver.sln"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    internal static HeadlessHost LoadGallery(int width, int height)
    {
        var host = new HeadlessHost(width: width, height: height);
        ContentLibrary.Install(host.World, ContentRoot());
        var op = host.World.Scenes.LoadSceneAsync(GalleryScene);
        Assert.True(host.StepUntil(() => op.IsDone, 100), "the gallery did not finish loading");
        Assert.False(op.Failed, op.Error);
        host.Step(30);
        return host;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void Gallery_draws_readable_at_two_window_sizes(int width, int height)
    {
        if (!UiWindow.DisplayAvailable) return;
        using var host = LoadGallery(width, height);
        var ui = UiSystem.Of(host.World);
        var path = Path.Combine(UiWindow.OutputDir, $"ui-gallery-{width}x{height}.png");
        var px = UiWindow.Capture(host.World, width, height, path);
        Assert.True(File.Exists(path));

        // the play button shows its green face
        var play = ui.FindButton("PLAY");
        Assert.NotNull(play);
        var face = play!.rectTransform.WorldBounds();
        Assert.True(px.ShareNear(Inset(face, 0.2f), UiStyle.Default.success, 0.12f) > 0.5f, "the play button is not green");
    }

    private static UiRect Inset(UiRect r, float share) =>
        new(r.x + r.width * share, r.y + r.height * share, r.width * (1 - 2 * share), r.height * (1 - 2 * share));
}
