/*
 * Checks where RectTransforms and layout groups put their elements, by comparing world bounds with
 * values worked out by hand. The tests build a UiScene of a given window size, set anchors, pivots
 * or group settings, and usually step the host so that layout runs before the bounds are read.
 * World bounds are in pixels with y pointing up, while sizes and offsets are in reference units,
 * scaled by screen height / 1080. Most tests use a 1920 by 1080 window, where that scale is 1 and
 * the two kinds of unit agree.
 */
using System.Numerics;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares the four numbers of a rectangle within a tolerance, by default 0.6 of a pixel,
    /// because scales such as 720 / 1080 leave fractions. On failure the message shows both
    /// rectangles whole.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual, float tolerance = 0.6f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance
                    && MathF.Abs(expected.y - actual.y) <= tolerance
                    && MathF.Abs(expected.width - actual.width) <= tolerance
                    && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Elements anchored to the corners, the centre and stretched with margins land where a
    /// designer placed them, in reference units times the scale (screen height / 1080).
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]   // 16:9
    [InlineData(1920, 1080)]  // 16:9
    [InlineData(1680, 1050)]  // 16:10
    [InlineData(800, 600)]    // 4:3
    [InlineData(1024, 768)]   // 4:3
    [InlineData(2560, 1080)]  // 21:9
    public void Anchored_elements_keep_their_places_at_every_window_shape(int w, int h)
    {
        using var s = new UiScene(w, h);
        float k = h / 1080f;
        Assert.Equal(k, s.Scale, 4);

        // The expected bounds below take an element's offset as measured from its anchor to the
        // matching corner, edge or centre of the element. Its pivot therefore has to equal the
        // anchor passed here.
        var topRight = s.Element("Money", null, new Vector2(1, 1), new Vector2(-40, -30), new Vector2(320, 90));
        var bottomLeft = s.Element("Restart", null, new Vector2(0, 0), new Vector2(40, 40), new Vector2(120, 120));
        var centre = s.Element("Title", null, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(800, 120));
        var fill = UiScene.Child("Backdrop", s.Canvas).AddComponent<RectTransform>();
        fill.Stretch(left: 20, right: 20, top: 100, bottom: 60);
        var topBar = UiScene.Child("TopBar", s.Canvas).AddComponent<RectTransform>();
        topBar.anchorMin = new Vector2(0, 1);
        topBar.anchorMax = new Vector2(1, 1);
        topBar.pivot = new Vector2(0.5f, 1);
        // The anchors span the canvas width, so the x part is a difference: 60 less than the
        // parent, which the centred pivot splits into 30 on either side. Vertically the anchors
        // coincide, so 140 is the height itself.
        topBar.sizeDelta = new Vector2(-60, 140);
        s.Host.Step();

        // At 1280 by 720 the scale is 2/3, so the left edge is 1280 - 360 * 2/3 = 1040 and the
        // bottom is 720 - 120 * 2/3 = 640.
        AssertRect(new UiRect(w - (40 + 320) * k, h - (30 + 90) * k, 320 * k, 90 * k), topRight.WorldBounds());
        AssertRect(new UiRect(40 * k, 40 * k, 120 * k, 120 * k), bottomLeft.WorldBounds());
        // The title's centre is 200 above the middle and half its height is 60, so its bottom edge
        // is 140 above the middle.
        AssertRect(new UiRect(w / 2f - 400 * k, h / 2f + (200 - 60) * k, 800 * k, 120 * k), centre.WorldBounds());
        AssertRect(new UiRect(20 * k, 60 * k, w - 40 * k, h - 160 * k), fill.WorldBounds());
        AssertRect(new UiRect(30 * k, h - 140 * k, w - 60 * k, 140 * k), topBar.WorldBounds());
        // the canvas is 1080 units high whatever the window, and as wide as the window's shape says
        Assert.Equal(1080f, s.Canvas.rectTransform.rect.height, 2);
        // For example, 800 by 600 has a scale of 5/9 and a canvas 1440 units wide, while 1280 by
        // 720 gives 1920.
        Assert.Equal(w / k, s.Canvas.rectTransform.rect.width, 1);
    }

    [Fact]
    public void Resizing_the_window_moves_anchored_elements_with_it()
    {
        using var s = new UiScene(1280, 720);
        var corner = s.Element("Corner", null, new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 100));
        s.Host.Step();
        // The right edge keeps 10 units from the window's edge: 1280 - 6.7 = 1273.3 here, and 1024
        // - 7.1 = 1016.9 after the resize. Both the anchor point and the scale have to follow the
        // new size.
        Assert.Equal(1280 - 10 * (720 / 1080f), corner.WorldBounds().xMax, 1);
        s.World.Screen.Width = 1024;
        s.World.Screen.Height = 768;
        s.Host.Step();
        Assert.Equal(1024 - 10 * (768 / 1080f), corner.WorldBounds().xMax, 1);
        Assert.Equal(10 * (768 / 1080f), corner.WorldBounds().yMin, 1);
    }

    [Fact]
    public void Pivot_rotation_and_scale_turn_and_grow_about_the_pivot()
    {
        using var s = new UiScene(1920, 1080);
        var e = s.Element("Needle", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 20));
        // With the pivot at the middle of the left end and no offset, that end sits on the
        // screen's centre, (960, 540). The rotation and the scale below must leave that point
        // where it is.
        e.pivot = new Vector2(0, 0.5f);
        e.transform.localEulerAngles = new Vector3(0, 0, 90);
        s.Host.Step();
        // turned a quarter about its left end, it now points straight up from the centre
        AssertRect(new UiRect(950, 540, 20, 200), e.WorldBounds());
        e.transform.localEulerAngles = Vector3.Zero;
        e.transform.localScale = new Vector3(2, 1, 1);
        s.Host.Step();
        // Doubling the width about the left end gives 960 to 1360. Growth about the middle would
        // have moved the left edge as well.
        AssertRect(new UiRect(960, 530, 400, 20), e.WorldBounds());
    }

    [Fact]
    public void Moving_the_transform_directly_is_kept_as_the_anchored_position()
    {
        using var s = new UiScene(1920, 1080);
        var coin = s.Element("Coin", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        s.Host.Step();
        // (1200, 700) less the centre anchor at (960, 540) is (240, 160). The step that follows
        // gives layout a chance to put the coin back, so the checks prove that the move was taken
        // over as the new anchored position.
        coin.transform.position = new Vector3(1200, 700, 0);
        s.Host.Step();
        Assert.Equal(new Vector2(240, 160), coin.anchoredPosition);
        Assert.Equal(new Vector3(1200, 700, 0), coin.transform.position);
        // The other direction: 960 - 100 = 860, so a later write to the anchored position replaces
        // the position set directly.
        coin.anchoredPosition = new Vector2(-100, 0);
        s.Host.Step();
        Assert.Equal(new Vector3(860, 540, 0), coin.transform.position);
    }

    [Fact]
    public void Width_can_be_set_whatever_the_anchors()
    {
        using var s = new UiScene(1920, 1080);
        var bar = UiScene.Child("Offer", s.Canvas).AddComponent<RectTransform>();
        bar.anchorMin = new Vector2(0.25f, 0.5f);
        bar.anchorMax = new Vector2(0.75f, 0.5f);
        bar.sizeDelta = new Vector2(0, 80);
        // The anchors span half of 1920, which is 960, and sizeDelta adds nothing to it. No frame
        // is stepped, so the width has to be right straight after the properties are set.
        Assert.Equal(960, bar.width, 2);
        // Setting the width asks for a final size and not a difference from the anchor span, so
        // 300 must read back as 300 although the anchors are 960 apart. The height must not change
        // with it.
        bar.width = 300;
        Assert.Equal(300, bar.width, 2);
        Assert.Equal(80, bar.height, 2);
        bar.width = 0;
        Assert.Equal(0, bar.rect.width, 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 20, 10)]
    [InlineData(TextAnchor.MiddleCenter, 170, 40)]
    [InlineData(TextAnchor.LowerRight, 320, 70)]
    public void Horizontal_group_places_children_with_padding_spacing_and_alignment(TextAnchor align, float firstX, float firstYFromTop)
    {
        using var s = new UiScene(1920, 1080);
        var row = s.Element("Row", null, new Vector2(0, 1), Vector2.Zero, new Vector2(800, 200));
        row.pivot = new Vector2(0, 1);
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(20, 20, 10, 10);
        g.spacing = 30;
        g.childAlignment = align;
        // The items take 100 + 150 + 150 + 2 * 30 = 460 of the 760 left inside the padding,
        // leaving 300 spare. The first item therefore starts at 20, 20 + 150 = 170 or 20 + 300 =
        // 320. Vertically 180 - 120 = 60 is spare, which gives 10, 40 or 70.
        var kids = new[] { 100f, 150f, 150f }.Select((wd, i) => s.Element("Item" + i, row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(wd, 120))).ToArray();
        var hidden = s.Element("Hidden", row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 120));
        // An inactive child must take neither room nor spacing. If its 500 units counted, the row
        // would overflow and the expected starts would not hold.
        hidden.gameObject.SetActive(false);
        s.Host.Step();
        // row's top-left is the screen's top-left: x from the left, y down from the top
        float x = firstX;
        foreach (var k in kids)
        {
            var b = k.WorldBounds();
            Assert.Equal(x, b.xMin, 1);
            Assert.Equal(1080 - firstYFromTop, b.yMax, 1);
            // The next item starts one spacing of 30 after this one's right edge.
            x += b.width + 30;
        }
    }

    [Fact]
    public void Vertical_group_with_control_and_expansion_shares_the_height()
    {
        using var s = new UiScene(1920, 1080);
        var col = s.Element("Column", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 630));
        var g = col.gameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = 15;
        g.padding = new RectOffset(0, 0, 0, 0);
        // With control on, the group sets the children's sizes, so their own width of 10 gives way
        // to the column's full 400.
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandWidth = g.childForceExpandHeight = true;
        var a = s.Element("A", col, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 100));
        var b = s.Element("B", col, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 100));
        // B's preferred height comes from this element and replaces its own 100. A has no such
        // element, so its own height of 100 counts as preferred.
        b.gameObject.AddComponent<LayoutElement>().preferredHeight = 200;
        s.Host.Step();
        // 630 - 15 spacing - 300 preferred = 315 spare, half to each
        Assert.Equal(400, a.width, 1);
        Assert.Equal(100 + 157.5f, a.height, 1);
        Assert.Equal(200 + 157.5f, b.height, 1);
        Assert.Equal(a.WorldBounds().yMin - 15, b.WorldBounds().yMax, 1);
    }

    [Theory]
    [InlineData(500, 4, 3)]  // (500 + 10) / 110 = 4 columns, 10 items in 3 rows
    [InlineData(300, 2, 5)]
    [InlineData(90, 1, 10)]  // narrower than a cell still gets one column
    public void Flexible_grid_fits_as_many_columns_as_the_width_allows(float width, int columns, int rows)
    {
        using var s = new UiScene(1920, 1080);
        var grid = s.Element("Grid", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 800));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 60);
        g.spacing = new Vector2(10, 10);
        // The items start at 5 by 5 so that the size check below can pass only if the grid gives
        // them its cell size.
        var items = Enumerable.Range(0, 10).Select(i => s.Element("Cell" + i, grid, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(5, 5))).ToArray();
        s.Host.Step();
        // The spacing is added to the width once because the last column needs none after it: (300
        // + 10) / 110 is 2 whole columns, and 10 items then need 5 rows. At 90 wide the division
        // gives 0, which is raised to 1.
        Assert.Equal((columns, rows), g.GridShape(grid, 10));
        Assert.All(items, i => Assert.Equal(new Vector2(100, 60), i.rect.size));
        // The last item of the first row is level with the first item. The item after it opens the
        // next row, lower by a cell height and a spacing, 60 + 10 = 70.
        Assert.Equal(items[0].WorldBounds().yMin, items[columns - 1].WorldBounds().yMin, 1);
        if (rows > 1) Assert.Equal(items[0].WorldBounds().yMin - 70, items[columns].WorldBounds().yMin, 1);
    }

    [Fact]
    public void Size_fitter_grows_a_list_as_items_are_added()
    {
        using var s = new UiScene(1920, 1080);
        var list = s.Element("List", null, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 10));
        var g = list.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 20, 20);
        g.spacing = 8;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) s.Element("Row" + i, list, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580, 100));
        s.Host.Step();
        // Padding of 20 + 20, three rows of 100 and two gaps of 8 make 356, whatever the starting
        // height of 10. A fourth row adds 100 and one more gap, making 464.
        Assert.Equal(40 + 300 + 16, list.height, 1);
        s.Element("Row3", list, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580, 100));
        s.Host.Step();
        Assert.Equal(40 + 400 + 24, list.height, 1);
    }
}
