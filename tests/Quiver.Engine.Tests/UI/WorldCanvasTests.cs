/*
 * Checks canvases that stand in the world, both for pointer hits and for draw order against screen
 * canvases. Scene() builds the camera and canvas and steps once; each test then adds its own
 * elements and steps again before it taps or reads the draw list.
 */
using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

public class WorldCanvasTests
{
    /// <summary>A camera at the origin looking along +Z, and a 2 m by 1 m canvas 5 m ahead.</summary>
    private static (HeadlessHost host, Canvas canvas) Scene()
    {
        var host = new HeadlessHost(width: 1280, height: 720);
        host.World.RethrowErrors = true;
        new SceneObject("Camera").AddComponent<VirtualCamera>();
        var o = new SceneObject("BarCanvas");
        var canvas = o.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.rectTransform.sizeDelta = new Vector2(200, 100);
        o.transform.position = new Vector3(0, 0, 5);
        // One canvas unit becomes a centimetre, so the 200 by 100 size measures 2 m by 1 m in the
        // world.
        o.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        host.Step();
        return (host, canvas);
    }

    [Fact]
    public void A_button_on_a_world_canvas_is_hit_where_the_camera_shows_it()
    {
        var (host, canvas) = Scene();
        // Scene() hands the host over to its caller, which has to dispose it.
        using var _ = host;
        var o = new SceneObject("Button");
        o.transform.SetParent(canvas.transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(80, 60));
        o.AddComponent<Image>();
        int clicks = 0;
        o.AddComponent<Button>().onClick.AddListener(() => clicks++);
        host.Step();

        // 0.5 m right of the centre, 5 m away: the screen's centre plus its share of the half-width
        var centre = MainCamera.WorldToScreenPoint(rt.transform.position);
        Assert.True(centre.X > 640 && MathF.Abs(centre.Y - 360) < 0.5f);
        host.Tap(new Vector2(centre.X, centre.Y));
        Assert.Equal(1, clicks);
        // The mirrored point, as far left of centre as the button is right. The button spans 10 to
        // 90 units right of the middle, so a tap near -50 is on the canvas but off the button, and
        // the count must stay at 1.
        host.Tap(new Vector2(640 - (centre.X - 640), centre.Y));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void World_canvases_draw_under_the_screen_ones()
    {
        var (host, world) = Scene();
        using var _ = host;
        var bar = new SceneObject("Health");
        bar.transform.SetParent(world.transform, false);
        bar.AddComponent<Image>();
        var screen = new SceneObject("Hud").AddComponent<Canvas>();
        // A low order on the screen canvas shows that being in the world, not sortingOrder, puts
        // the health bar first.
        screen.sortingOrder = -10;
        var hud = new SceneObject("Restart");
        hud.transform.SetParent(screen.transform, false);
        hud.AddComponent<Image>();
        host.Step();
        // DrawItems runs in draw order, so the first name lies underneath.
        var names = UiSystem.Of(host.World).DrawItems.Select(i => i.graphic.name).ToList();
        Assert.Equal(new[] { "Health", "Restart" }, names);
        Assert.True(UiSystem.Of(host.World).DrawItems[0].worldSpace);
    }
}
