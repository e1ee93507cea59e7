using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

public class FillTests
{
    /// <summary>Which parts of an image a fill shows, at points given in the image's unit square.</summary>
    [Theory]
    // horizontal from the left: a third shows the left third
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, true, 0.33f, 0.2f, 0.5f, true)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, true, 0.33f, 0.4f, 0.5f, false)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true, 0.33f, 0.8f, 0.5f, true)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true, 0.33f, 0.6f, 0.5f, false)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, true, 0.5f, 0.5f, 0.4f, true)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, true, 0.5f, 0.5f, 0.6f, false)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, true, 0.5f, 0.5f, 0.6f, true)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, true, 0.5f, 0.5f, 0.4f, false)]
    // radial from the top, clockwise: a quarter is the upper-right quadrant
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f, 0.7f, 0.8f, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f, 0.3f, 0.8f, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f, 0.7f, 0.2f, false)]
    // counter-clockwise from the top: the upper-left quadrant
    [InlineData(FillMethod.Radial360, FillOrigin.Top, false, 0.25f, 0.3f, 0.8f, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, false, 0.25f, 0.7f, 0.8f, false)]
    // from the bottom, clockwise, half: the left half
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, true, 0.5f, 0.2f, 0.5f, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, true, 0.5f, 0.8f, 0.5f, false)]
    // from the right, clockwise, three quarters: everything but the upper-right quadrant
    [InlineData(FillMethod.Radial360, FillOrigin.Right, true, 0.75f, 0.3f, 0.8f, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Right, true, 0.75f, 0.7f, 0.8f, false)]
    // from the left, counter-clockwise, a quarter: the lower-left quadrant
    [InlineData(FillMethod.Radial360, FillOrigin.Left, false, 0.25f, 0.3f, 0.2f, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, false, 0.25f, 0.3f, 0.8f, false)]
    // empty and full
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0f, 0.7f, 0.8f, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 1f, 0.7f, 0.2f, true)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, true, 0f, 0.0f, 0.5f, false)]
    [InlineData(FillMethod.None, FillOrigin.Left, true, 0f, 0.9f, 0.5f, true)]
    public void Fill_shows_the_part_its_method_origin_and_amount_say(FillMethod method, FillOrigin origin, bool clockwise, float amount, float u, float v, bool covered)
    {
        Assert.Equal(covered, ImageFill.Covers(method, origin, clockwise, amount, new Vector2(u, v)));
    }

    [Fact]
    public void Fill_amount_set_through_the_tween_property_stays_between_0_and_1()
    {
        using var s = new UiScene();
        var img = s.Image("Bar", null, Vector2.Zero, new Vector2(400, 40));
        img.fillMethod = FillMethod.Horizontal;
        img.fill = 1.7f;
        Assert.Equal(1f, img.fillAmount);
        img.fill = -0.2f;
        Assert.Equal(0f, img.fillAmount);
        img.fill = float.NaN;
        Assert.Equal(0f, img.fillAmount);
        img.fill = 0.25f;
        // in the image's own space (pivot at the centre): x from -200 to 200
        Assert.True(img.FillCovers(new Vector2(-150, 0)));
        Assert.False(img.FillCovers(new Vector2(-50, 0)));
    }

    [Theory]
    [InlineData(400, 100, 1f, 100, 100)]      // a round icon in a wide box keeps round
    [InlineData(100, 400, 1f, 100, 100)]
    [InlineData(300, 300, 0.55f, 165, 300)]   // a bow is taller than wide
    [InlineData(300, 300, 4f, 300, 75)]       // an arrow is long
    public void Preserve_aspect_fits_the_picture_inside_the_box_at_its_own_proportions(float w, float h, float aspect, float dw, float dh)
    {
        using var s = new UiScene();
        var img = s.Image("Icon", null, Vector2.Zero, new Vector2(w, h));
        img.sprite = new Sprite("icon", SpriteShape.Circle) { aspect = aspect };
        img.preserveAspect = true;
        var r = img.DrawRect();
        Assert.Equal(dw, r.width, 2);
        Assert.Equal(dh, r.height, 2);
        Assert.Equal(Vector2.Zero, r.center);
    }
}
