/*
 * Loads the gallery scene from the content folder into a headless host and checks it as a player
 * would meet it. Load returns a host whose scene is ready, and the caller must dispose it. The
 * tests then look up objects by name or type, measure their world bounds in screen pixels, and
 * drive them with taps and drags.
 */
using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

/// <summary>The shipped UI gallery, loaded through content as the game loads its screens.</summary>
public class GalleryContentTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution file, so the
    /// tests work from any build output depth; it throws if the root is reached without finding it.
    /// </summary>
    private static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quiver.sln"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    private static HeadlessHost Load(int w, int h)
    {
        var host = new HeadlessHost(width: w, height: h);
        host.World.RethrowErrors = true;
        ContentLibrary.Install(host.World, ContentRoot());
        var op = host.World.Scenes.LoadSceneAsync("scenes/ui-gallery.json");
        // Loading is asynchronous and moves on only as the host steps, so it gets up to 100 steps.
        // The error is checked next, because a failed load is done too.
        Assert.True(host.StepUntil(() => op.IsDone, 100));
        Assert.False(op.Failed, op.Error);
        host.Step(2);
        return host;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1680, 1050)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void Gallery_panels_stay_on_screen_and_apart_at_every_window_shape(int w, int h)
    {
        using var host = Load(w, h);
        var ui = UiSystem.Of(host.World);
        // Half a pixel wider than the window on each side; with the half pixel Inside allows, an
        // edge may stray by one pixel in all.
        var screen = new UiRect(-0.5f, -0.5f, w + 1, h + 1);
        var panels = new[] { "ButtonsPanel", "FillsPanel", "IconsPanel" }
            .Select(n => host.World.Scenes.Find("Gallery")!.transform.Find(n)!.gameObject.GetComponent<RectTransform>()!.WorldBounds())
            .ToArray();
        foreach (var p in panels) Assert.True(Inside(p, screen), $"panel {p} leaves the {w}x{h} screen");
        // The names are listed from left to right, so comparing neighbours is enough to keep all
        // three apart.
        for (int i = 0; i + 1 < panels.Length; i++)
            Assert.True(panels[i].xMax <= panels[i + 1].xMin, $"panels {i} and {i + 1} overlap at {w}x{h}");

        // every text a player sees lies inside the screen and inside its panel
        var texts = new List<Text>();
        ui.VisibleTexts(texts);
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            var b = t.rectTransform.WorldBounds();
            Assert.True(Inside(b, screen), $"'{t.text}' at {b} leaves the screen");
            // Climbs to the nearest ancestor whose name ends in "Panel". A text outside any panel
            // stops at the root and is held only to the screen.
            var panel = t.gameObject.transform;
            while (panel.parent is not null && !panel.name.EndsWith("Panel")) panel = panel.parent;
            if (panel.name.EndsWith("Panel"))
                Assert.True(Inside(b, panel.gameObject.GetComponent<RectTransform>()!.WorldBounds()), $"'{t.text}' leaves {panel.name}");
        }
    }

    /// <summary>
    /// Takes half a pixel of slack on each edge to absorb rounding in the layout.
    /// </summary>
    private static bool Inside(UiRect a, UiRect outer) =>
        a.xMin >= outer.xMin - 0.5f && a.xMax <= outer.xMax + 0.5f && a.yMin >= outer.yMin - 0.5f && a.yMax <= outer.yMax + 0.5f;

    [Fact]
    public void Gallery_buttons_take_taps_and_the_play_area_takes_the_rest()
    {
        using var host = Load(1280, 720);
        var ui = UiSystem.Of(host.World);
        var play = ui.FindButton("PLAY")!;
        var locked = ui.FindButton("LOCKED")!;
        int plays = 0, lockedClicks = 0, presses = 0;
        play.onClick.AddListener(() => plays++);
        locked.onClick.AddListener(() => lockedClicks++);
        var relay = host.World.Scenes.FindObjectOfType<PointerEventRelay>()!;
        relay.On(PointerEventType.PointerDown, _ => presses++);

        host.Tap(play);
        host.Tap(locked);
        Assert.Equal(1, plays);
        Assert.Equal(0, lockedClicks);
        // Even the locked button keeps its tap from the play area behind, although it does not
        // click.
        Assert.Equal(0, presses);
        // between the panels nothing but the play area lies
        host.Tap(new Vector2(400, 300));
        Assert.Equal(1, presses);

        var toggle = host.World.Scenes.FindObjectOfType<Toggle>()!;
        Assert.True(toggle.isOn);
        // The tap goes to the Box child, yet it is the toggle above it that flips and hides its
        // mark.
        host.Tap(toggle.transform.Find("Box")!.gameObject.GetComponent<RectTransform>()!);
        Assert.False(toggle.isOn);
        Assert.False(toggle.graphic!.enabled);
    }

    [Fact]
    public void Slider_follows_a_drag_along_its_track()
    {
        using var host = Load(1920, 1080);
        var slider = host.World.Scenes.FindObjectOfType<Slider>()!;
        var track = slider.transform.Find("Track")!.gameObject.GetComponent<RectTransform>()!.WorldBounds();
        float y = track.center.Y;
        // Both ends are given as shares of the track's width, so letting go at 25% should leave
        // the value at 0.25 whatever the window size.
        host.Drag(new Vector2(track.xMin + track.width * 0.7f, y), new Vector2(track.xMin + track.width * 0.25f, y), frames: 6);
        Assert.Equal(0.25f, slider.value, 2);
        var handle = slider.handleRect!.WorldBounds();
        // Zero decimals: the handle's centre must match the drop point once both are rounded to
        // whole pixels.
        Assert.Equal(track.xMin + track.width * 0.25f, handle.center.X, 0);
    }
}
