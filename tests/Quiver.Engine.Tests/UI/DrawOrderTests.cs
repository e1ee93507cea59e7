/*
 * Covers what ends up visible in the UI: how group alphas combine, which canvas lies on top and
 * when a graphic counts as shown. Draw order and final colours are read from the UI system's draw
 * items after a host step. Visibility is asked of the graphic itself, straight after each change.
 */
using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

public class DrawOrderTests
{
    [Fact]
    public void Nested_groups_multiply_their_alphas_unless_one_starts_afresh()
    {
        using var s = new UiScene();
        var outer = s.Element("Outer", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = s.Element("Inner", outer, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.4f;
        var img = s.Image("Img", inner, Vector2.Zero, new Vector2(50, 50), new Color(1, 1, 1, 0.5f));
        s.Host.Step();
        Assert.Equal(0.2f, CanvasGroup.EffectiveAlpha(img.gameObject), 4);
        // The groups give 0.5 * 0.4 = 0.2, and the image's own alpha of 0.5 halves that to 0.1.
        Assert.Equal(0.1f, s.Ui.DrawItems.Single(i => i.graphic == img).FinalColor(img.color).a, 4);
        // Cuts off the outer 0.5: the group alpha is now 0.4 and the drawn alpha 0.4 * 0.5 = 0.2.
        innerGroup.ignoreParentGroups = true;
        s.Host.Step();
        Assert.Equal(0.4f, CanvasGroup.EffectiveAlpha(img.gameObject), 4);
        Assert.Equal(0.2f, s.Ui.DrawItems.Single(i => i.graphic == img).FinalColor(img.color).a, 4);
    }

    [Fact]
    public void Loading_cover_draws_above_every_other_screen_whatever_order_they_came_in()
    {
        using var s = new UiScene();
        // Made first but given the highest order, so drawing in order of creation would fail the
        // test.
        var cover = s.NewCanvas("LoadingCanvas", 1000);
        var coverImg = s.Image("Cover", cover, Vector2.Zero, new Vector2(4000, 4000));
        var hud = s.NewCanvas("Hud", 10);
        s.Image("Restart", hud, Vector2.Zero, new Vector2(100, 100));
        var menuImg = s.Image("Menu", null, Vector2.Zero, new Vector2(200, 200));
        s.Host.Step();
        var order = s.Ui.DrawItems.Select(i => i.graphic.name).ToList();
        Assert.Equal(new[] { "Menu", "Restart", "Cover" }, order);
        Assert.Equal("Cover", s.TopAt(s.Px(0, 0)));
        // Disabling the canvas takes its image out of both hit testing and drawing, so the next
        // canvas down answers.
        cover.enabled = false;
        s.Host.Step();
        Assert.Equal("Restart", s.TopAt(s.Px(0, 0)));
        Assert.DoesNotContain(s.Ui.DrawItems, i => i.graphic == coverImg);
        Assert.Contains(s.Ui.DrawItems, i => i.graphic == menuImg);
    }

    [Fact]
    public void Shown_state_follows_canvases_groups_and_size()
    {
        using var s = new UiScene();
        var panel = s.Element("Panel", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var img = s.Image("Star", panel, Vector2.Zero, new Vector2(50, 50));
        Assert.True(img.IsVisible());
        group.alpha = 0;
        Assert.False(img.IsVisible());
        group.alpha = 1;
        s.Canvas.enabled = false;
        Assert.False(img.IsVisible());
        s.Canvas.enabled = true;
        // Zero width alone hides the image, though its height is still 50.
        img.rectTransform.sizeDelta = new Vector2(0, 50);
        Assert.False(img.IsVisible());
    }
}
