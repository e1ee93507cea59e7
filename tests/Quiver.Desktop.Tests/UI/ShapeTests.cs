/*
 * Paints sprites into a ShapeMesh and checks the resulting triangles by area, position and colour,
 * so no window or graphics device is needed. Most tests go through Paint to get a triangle list
 * and through Area to reduce it to one number, which is compared with plain geometry or with the
 * uncut picture. The fill and clipping tests pass triangles on to ShapeFill.Cut or
 * PolygonClip.Clip, which write their pieces into a list the test supplies.
 */
using System.Numerics;
using Quiver.Desktop.UI;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Desktop.Tests.UI;

/// <summary>The pictures' triangles, checked without a window.</summary>
public class ShapeTests
{
    /// <summary>
    /// Sums half the absolute cross product of two sides of each triangle. The absolute value makes
    /// winding irrelevant, but triangles that overlap count twice, so the sum equals the visible
    /// area only when they don't.
    /// </summary>
    private static float Area(IEnumerable<ShapeTri> tris) =>
        tris.Sum(t => MathF.Abs((t.b.X - t.a.X) * (t.c.Y - t.a.Y) - (t.c.X - t.a.X) * (t.b.Y - t.a.Y)) * 0.5f);

    /// <summary>The picture's solid part (no fading fringe), whose area can be checked.</summary>
    private static List<ShapeTri> Paint(Sprite s, UiRect r, float pixelsPerUnit = 1f, bool smooth = false)
    {
        // Smooth stays off by default because fringe triangles would add to the area; only the
        // outline test turns it on.
        var m = new ShapeMesh { PixelsPerUnit = pixelsPerUnit, Smooth = smooth };
        SpritePainter.Paint(m, s, r, 1f);
        return m.Tris;
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(50f)]
    [InlineData(400f)]
    public void Circles_are_round_at_any_size_on_screen(float radius)
    {
        var tris = Paint(Sprites.Circle, new UiRect(-radius, -radius, 2 * radius, 2 * radius));
        // no edge strays more than a third of a pixel inside the true circle
        float r0 = radius - 0.34f;
        // A polygon inscribed in the circle always has less area, so the upper bound leaves room
        // for rounding only. At radius 5 the lower bound is the area of a 4.66 circle, about 68.2
        // against 78.5.
        Assert.InRange(Area(tris), MathF.PI * r0 * r0, MathF.PI * radius * radius * 1.0001f);
    }

    [Fact]
    public void Rounded_panel_covers_its_rectangle_less_the_corners()
    {
        var tris = Paint(Sprites.PanelFlat, new UiRect(0, 0, 400, 200));
        float r = Sprites.PanelFlat.cornerRadius;
        // Each corner swaps an r by r square for a quarter circle, so the four together lose 4r² -
        // πr².
        float expected = 400 * 200 - (4 - MathF.PI) * r * r;
        Assert.InRange(Area(tris), expected * 0.995f, expected * 1.005f);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, true, 0.3f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true, 0.7f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, true, 0.5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f)]
    // on a square a sweep keeps its share at whole eighths of a turn from an edge's middle
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, false, 0.625f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, true, 0.875f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Right, true, 0f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Right, true, 1f)]
    public void Fill_cut_keeps_its_share_of_the_picture_and_only_the_part_it_covers(FillMethod method, FillOrigin origin, bool clockwise, float amount)
    {
        var r = new UiRect(-100, -100, 200, 200);
        var source = Paint(Sprites.Square, r);
        var cut = new List<ShapeTri>();
        ShapeFill.Cut(method, origin, clockwise, amount, r, source, cut);
        // Precision 0 compares to the whole unit: a quarter sweep must leave 10000 of 40000. An
        // eighth of a turn from an edge's middle reaches a corner and cuts a triangle of 100 * 100
        // / 2 = 5000, exactly an eighth.
        Assert.Equal(amount * 200 * 200, Area(cut), 0);
        foreach (var t in cut)
        {
            // The centroid lies inside its triangle, off the cut line that its corners may touch,
            // so Covers isn't asked about a point on the border.
            var centroid = (t.a + t.b + t.c) / 3f;
            var uv = (centroid - r.min) / r.size;
            Assert.True(ImageFill.Covers(method, origin, clockwise, amount, uv), $"piece at {uv} is outside the fill");
        }
    }

    [Fact]
    public void Radial_fill_of_a_circle_cuts_the_same_share_of_it()
    {
        var r = new UiRect(0, 0, 120, 120);
        var source = Paint(Sprites.Circle, r);
        var cut = new List<ShapeTri>();
        ShapeFill.Cut(FillMethod.Radial360, FillOrigin.Top, true, 0.4f, r, source, cut);
        // A circle looks the same from each angle, so 0.4 works here though it is no whole eighth.
        // The share is taken of the painted polygon, not of the ideal circle.
        Assert.InRange(Area(cut), 0.4f * Area(source) * 0.999f, 0.4f * Area(source) * 1.001f);
    }

    [Fact]
    public void Every_ready_made_picture_draws_inside_its_box()
    {
        foreach (var s in Sprites.All)
        {
            float aspect = s.NaturalAspect;
            var r = new UiRect(0, 0, 100 * aspect, 100);
            var tris = Paint(s, r);
            Assert.True(tris.Count > 0, $"{s.name} draws nothing");
            // Five percent of the longer side may stick out, 5 units for a square picture.
            float margin = 0.05f * MathF.Max(r.width, r.height);
            foreach (var t in tris)
                foreach (var p in new[] { t.a, t.b, t.c })
                    Assert.True(p.X >= r.xMin - margin && p.X <= r.xMax + margin && p.Y >= r.yMin - margin && p.Y <= r.yMax + margin,
                        $"{s.name} reaches {p} outside its box");
            Assert.True(Area(tris) > 0.05f * r.width * r.height, $"{s.name} is almost empty");
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Outlines_fade_out_over_one_pixel_outside_the_shape(float pixelsPerUnit)
    {
        var r = new UiRect(0, 0, 100, 60);
        var tris = Paint(Sprites.PanelFlat, r, pixelsPerUnit, smooth: true);
        // One corner that isn't fully opaque is enough to make a triangle part of the fringe.
        var fringe = tris.Where(t => t.ca.a < 1 || t.cb.a < 1 || t.cc.a < 1).ToList();
        Assert.NotEmpty(fringe);
        float px = 1f / pixelsPerUnit;
        foreach (var t in fringe)
            foreach (var (p, c) in new[] { (t.a, t.ca), (t.b, t.cb), (t.c, t.cc) })
            {
                // solid corners sit on the outline, clear ones at most a pixel and a bit beyond it
                Assert.True(c.a == 0 || c.a == 1);
                // The largest signed distance past the four sides: negative inside the panel,
                // positive outside. At 3 pixels per unit a clear corner may reach 0.5 units.
                float outside = MathF.Max(MathF.Max(r.xMin - p.X, p.X - r.xMax), MathF.Max(r.yMin - p.Y, p.Y - r.yMax));
                if (c.a == 1) Assert.True(outside <= 1e-3f, $"solid corner {p} outside the panel");
                else Assert.True(outside <= px * 1.5f, $"fringe reaches {outside} units out");
            }
    }

    [Fact]
    public void Icons_show_as_a_silhouette_in_a_black_image()
    {
        // an icon's own colours multiply with the image's: black leaves only black
        var tris = Paint(Sprites.Bow, new UiRect(0, 0, 55, 100));
        // Without a visibly red triangle to begin with, the black check below would prove nothing.
        Assert.Contains(tris, t => t.color.r > 0.3f);
        var black = Color.Black;
        Assert.All(tris, t => Assert.Equal(0f, (t.color * black).r));
    }

    [Fact]
    public void Clipping_a_triangle_by_a_band_keeps_the_overlap()
    {
        // The corners run counter-clockwise, against the band's order, and the band overshoots in
        // y so that only its x sides cut.
        var t = new ShapeTri(new Vector2(0, 0), new Vector2(10, 0), new Vector2(0, 10), Color.White);
        var outList = new List<ShapeTri>();
        // a band x in [2, 4], drawn clockwise to check either winding works
        PolygonClip.Clip(t, new[] { new Vector2(2, -1), new Vector2(2, 11), new Vector2(4, 11), new Vector2(4, -1) }, outList);
        // the triangle between x=2 and x=4 under the line y = 10 - x: (8 + 6) / 2 * 2
        Assert.Equal(14f, Area(outList), 3);
    }
}
