using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Xunit.Abstractions;

namespace Quiver.Desktop.Tests.UI;

/// <summary>
/// The headshot banner pops in three times its size and settles in 0.3 s: at every window size
/// the layout tests use, none of its letters leaves the window on the way, and it still pops.
/// </summary>
[Collection("window")]
public class HeadshotBannerTests(ITestOutputHelper output)
{
    [WindowTheory]
    [MemberData(nameof(WindowSizes.Every), MemberType = typeof(WindowSizes))]
    public void The_headshot_banner_pops_without_leaving_the_window(int width, int height)
    {
        using var game = new MainSceneWindow(width, height);
        Assert.True(game.StepUntil(() => game.Find<LobbyHudManager>().IsShown && !game.Find<LoadingPanel>().IsShown && ChapterManager.Instance is { IsBusy: false }), "the lobby never came up");
        game.Find<LobbyHudManager>().ButtonTapToPlay();
        game.Frames(10);
        var banner = game.Find<HeadShotManager>();
        var label = banner.view!.GetComponentInChildren<Text>()!;
        var ui = UiSystem.Of(game.World);

        banner.headshotEvent!.Raise();
        string shot = game.Shot("headshot", output);
        float peak = banner.view!.transform.localScale.X;
        ui.UpdateLayout();
        var (top, bottom) = Rows(label, height);
        Assert.True(peak > 1.5f, $"the banner should still pop, but starts at {peak:0.00} times its size");
        var problems = new List<string>();
        // the pop and the settle, a frame at a time
        for (int frame = 0; frame < 24; frame++)
        {
            ui.UpdateLayout();
            var c = label.rectTransform.WorldCenter();
            var s = label.transform.lossyScale;
            float hw = 0.5f * label.preferredWidth * s.X, hh = 0.5f * label.preferredHeight * s.Y;
            if (c.X - hw < 0 || c.X + hw > width || c.Y - hh < 0 || c.Y + hh > height)
                problems.Add($"frame {frame}: the words span ({c.X - hw:0},{c.Y - hh:0})-({c.X + hw:0},{c.Y + hh:0}) at {banner.view.transform.localScale.X:0.00} times");
            game.Frames(1);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(1f, banner.view.transform.localScale.X, 3);

        // what was drawn: the banner's gold reaches neither side of the window
        var img = ScreenImage.Load(shot);
        int left = int.MaxValue, right = -1;
        for (int y = Math.Max(0, top); y < Math.Min(img.Height, bottom); y += 2)
            for (int x = 0; x < img.Width; x++)
                if (ScreenImage.Near(img[x, y], label.color, 12)) { left = Math.Min(left, x); right = Math.Max(right, x); }
        Assert.True(right >= 0, "the banner was not drawn");
        Assert.True(left > 2 && right < img.Width - 3, $"the banner's gold spans columns {left} to {right} of {img.Width}");
    }

    /// <summary>The image rows (from the top) the label's words take.</summary>
    private static (int top, int bottom) Rows(Text label, int height)
    {
        var c = label.rectTransform.WorldCenter();
        float hh = 0.5f * label.preferredHeight * label.transform.lossyScale.Y;
        return ((int)(height - (c.Y + hh)), (int)MathF.Ceiling(height - (c.Y - hh)));
    }
}
