/*
 * Turns a sprite's settings into coloured triangles appended to a ShapeMesh, which the caller
 * clears when needed. Paint picks the drawing by shape: plain shapes go straight to the mesh,
 * panels go through Lipped, and icons go to a method of their own, which receives the local
 * function P to place unit-box points in the rectangle. The mesh keeps triangles in the order they
 * were added, so the order of calls decides which part covers which, and icons are built from back
 * to front. Shadows are separate: CastsShadow tells whether a sprite has one, and PaintShadow has
 * to run before Paint if both fill the same mesh. No state is kept between calls.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Desktop.UI;

/// <summary>
/// Paints the game's own pictures into a mesh, in the rectangle they are drawn in.
/// Icons are designed in a unit box (0,0 lower left, 1,1 upper right) and keep their
/// proportions when the image preserves aspect; plain shapes are white so that the
/// image's colour is their colour.
/// </summary>
internal static class SpritePainter
{
    /// <summary>
    /// The outline colour shared by most icons. Finger and Skull draw their outlines in the
    /// sprite's secondary colour instead and only fall back to this same value.
    /// </summary>
    private static readonly Color Ink = Color.Hex("#1b2232");

    /// <summary>Paints a sprite (a plain rectangle when none). Corner radii are in reference units times <paramref name="unit"/>.</summary>
    public static void Paint(ShapeMesh m, Sprite? sprite, UiRect r, float unit)
    {
        // An empty or inverted rectangle adds nothing. The check also protects the h / w ratios
        // used further down from a zero width.
        if (r.width <= 0 || r.height <= 0) return;
        var s = sprite ?? Sprites.Square;
        var white = Color.White;
        float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax, w = r.width, h = r.height;
        // Maps unit-box coordinates to the rectangle, with v growing upwards. In a rectangle 200
        // wide and 100 high at the origin, P(0.5, 0.25) is (100, 25).
        Vector2 P(float u, float v) => new(x0 + u * w, y0 + v * h);
        // An alpha of 0 counts as "not set", so a sprite cannot ask for a fully transparent
        // primary or secondary colour; it gets the icon's own default.
        Color Pri(string fallback) => s.primary.a > 0 ? s.primary : Color.Hex(fallback);
        Color Sec(string fallback) => s.secondary.a > 0 ? s.secondary : Color.Hex(fallback);
        float minSide = MathF.Min(w, h);
        // Thickness is a fraction of the shorter side and is held to at least 1%, so a sprite with
        // thickness 0 still shows a line: 0.4 units in a 100 by 40 rectangle.
        float stroke = MathF.Max(0.01f, s.thickness) * minSide;

        switch (s.shape)
        {
            case SpriteShape.Rect:
                Lipped(m, s, x0, y0, x1, y1, 0, unit, white);
                break;
            case SpriteShape.RoundedRect:
                Lipped(m, s, x0, y0, x1, y1, s.cornerRadius * unit, unit, white);
                break;
            case SpriteShape.Pill:
                Lipped(m, s, x0, y0, x1, y1, minSide * 0.5f, unit, white);
                break;
            case SpriteShape.Circle:
            case SpriteShape.CrosshairDot:
                m.Ellipse(r.center, w * 0.5f, h * 0.5f, white);
                break;
            case SpriteShape.Ring:
            case SpriteShape.CrosshairRing:
            {
                float ro = w * 0.5f;
                // The radii come from the width and h / w squashes the band to the height, so the
                // band thins along with it: at 100 by 50 with a stroke of 5 it is 5 wide at the
                // sides and 2.5 at the top. A stroke wider than the radius is stopped at 0 and
                // gives a filled disc.
                m.RingArc(r.center, ro, MathF.Max(0, ro - stroke), white, 0, 360, h / w);
                break;
            }
            case SpriteShape.Star:
            {
                float ro = minSide * 0.5f;
                // A five-pointed star reaches a full radius up but only about 0.81 of it down, so
                // the centre is lowered a little to even out the gaps.
                var c = new Vector2(r.center.X, y0 + h * 0.5f - ro * 0.06f);
                m.Star(c, ro, ro * 0.48f, Math.Max(3, s.points), white);
                break;
            }
            case SpriteShape.CrosshairLine:
                m.RoundedRect(x0, y0, x1, y1, minSide * 0.5f, white);
                break;
            case SpriteShape.Triangle:
                m.Tri(P(0.12f, 0.04f), P(0.95f, 0.5f), P(0.12f, 0.96f), white);
                break;
            case SpriteShape.ArrowUp:
                m.Tri(P(0.06f, 0.5f), P(0.94f, 0.5f), P(0.5f, 1f), white);
                // The shaft runs up to 0.52, just past the head's base at 0.5, so the faded edges
                // of the two pieces do not leave a seam.
                m.Rect(x0 + 0.3f * w, y0, x0 + 0.7f * w, y0 + 0.52f * h, white);
                break;
            case SpriteShape.Chevron:
            {
                Span<Vector2> pts = stackalloc Vector2[] { P(0.22f, 0.08f), P(0.78f, 0.5f), P(0.22f, 0.92f) };
                m.Polyline(pts, stroke, white);
                break;
            }
            case SpriteShape.Check:
            {
                Span<Vector2> pts = stackalloc Vector2[] { P(0.12f, 0.52f), P(0.4f, 0.22f), P(0.88f, 0.8f) };
                m.Polyline(pts, stroke, white);
                break;
            }
            case SpriteShape.Cross:
                m.Line(P(0.18f, 0.18f), P(0.82f, 0.82f), stroke, white);
                m.Line(P(0.18f, 0.82f), P(0.82f, 0.18f), stroke, white);
                break;
            case SpriteShape.Heart:
            {
                // Two lobes that overlap around the middle (0.03 to 0.53 and 0.47 to 0.97 across)
                // sit on a four-cornered piece that forms the point and fills the gap between
                // them.
                float rr = w * 0.25f;
                m.Ellipse(P(0.28f, 0.66f), rr, h * 0.25f, white);
                m.Ellipse(P(0.72f, 0.66f), rr, h * 0.25f, white);
                m.Convex(stackalloc Vector2[] { P(0.04f, 0.6f), P(0.5f, 0.06f), P(0.96f, 0.6f), P(0.5f, 0.72f) }, white);
                break;
            }
            case SpriteShape.Coin: Coin(m, s, P, w, h, Pri("#ffc83d"), Sec("#d9921a")); break;
            case SpriteShape.Chest: Chest(m, P, w, h, Pri("#a8602c"), Sec("#ffc83d"), open: false); break;
            case SpriteShape.ChestOpen: Chest(m, P, w, h, Pri("#a8602c"), Sec("#ffc83d"), open: true); break;
            case SpriteShape.Lock: Lock(m, P, w, h, Pri("#ffc83d"), Sec("#c9d1de")); break;
            case SpriteShape.Bow: Bow(m, P, w, h, Pri("#9a5b2c"), Sec("#2b3142")); break;
            case SpriteShape.Arrow: Arrow(m, P, w, h, Pri("#c8894a"), Sec("#e5484d")); break;
            case SpriteShape.Helicopter: Helicopter(m, P, w, h, Pri("#4f7a55"), Sec("#9fd3ff")); break;
            case SpriteShape.Finger: Finger(m, P, w, h, Pri("#ffffff"), Sec("#1b2232")); break;
            case SpriteShape.Skull: Skull(m, P, w, h, Pri("#f4f6fb"), Sec("#1b2232")); break;
            default:
                m.Rect(x0, y0, x1, y1, white);
                break;
        }
    }

    /// <summary>Whether a sprite casts the soft drop shadow (rectangle-like shapes only).</summary>
    public static bool CastsShadow(Sprite? s) => s is not null && s.shadow > 0 &&
        s.shape is SpriteShape.Rect or SpriteShape.RoundedRect or SpriteShape.Pill or SpriteShape.Circle;

    /// <summary>A soft shadow under a rectangle-like sprite: a few widening, faint layers.</summary>
    public static void PaintShadow(ShapeMesh m, Sprite s, UiRect r, float unit, float alpha)
    {
        // The caller is expected to have asked CastsShadow first: with a shadow of 0 this still
        // draws three layers, each exactly the size of the sprite.
        float off = s.shadow * unit;
        float radius = s.shape switch
        {
            SpriteShape.RoundedRect => s.cornerRadius * unit,
            SpriteShape.Pill or SpriteShape.Circle => MathF.Min(r.width, r.height) * 0.5f,
            _ => 0f,
        };
        for (int i = 0; i < 3; i++)
        {
            // Each layer is larger and fainter than the one before, and their overlap makes the
            // middle darkest. With an offset of 10 they grow by 2.5, 6 and 9.5, at 0.16, 0.12 and
            // 0.08 of the given alpha. The offset is subtracted from y because y points up, and
            // the corner radius grows with the layer so the corners stay concentric.
            float grow = off * (0.25f + 0.35f * i);
            var col = new Color(0, 0, 0, alpha * (0.16f - 0.04f * i));
            float x0 = r.xMin - grow, y0 = r.yMin - off - grow, x1 = r.xMax + grow, y1 = r.yMax - off + grow;
            if (s.shape == SpriteShape.Circle) m.Ellipse(new((x0 + x1) / 2, (y0 + y1) / 2), (x1 - x0) / 2, (y1 - y0) / 2, col);
            else m.RoundedRect(x0, y0, x1, y1, radius + grow, col);
        }
    }

    // a darker band at the bottom makes a panel read as a key that can be pressed
    private static void Lipped(ShapeMesh m, Sprite s, float x0, float y0, float x1, float y1, float radius, float unit, Color col)
    {
        // The lip takes at most 40% of the height, so a low panel keeps most of its face: at 60
        // high, a lip of 30 becomes 24.
        float lip = MathF.Min(s.lip * unit, (y1 - y0) * 0.4f);
        if (lip <= 0) { m.RoundedRect(x0, y0, x1, y1, radius, col); return; }
        // The full shape goes down first in neutral grey, which the image's colour tints to a
        // darker shade of itself, and the face then covers all but the lip. RoundedRect limits the
        // radius to half the shorter side, so the face of a 100 by 40 pill with a lip of 8 is 32
        // high and gets 16 instead of 20.
        m.RoundedRect(x0, y0, x1, y1, radius, new Color(0.68f, 0.68f, 0.68f, 1f));
        m.RoundedRect(x0, y0 + lip, x1, y1, radius, col);
    }

    /// <summary>
    /// Scales the colour and leaves alpha alone. A factor above 1 lightens, as for the chest's lid,
    /// and the result is not clamped here.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    private static void Coin(ShapeMesh m, Sprite s, Func<float, float, Vector2> P, float w, float h, Color face, Color rim)
    {
        var c = P(0.5f, 0.5f);
        m.Ellipse(c, w * 0.5f, h * 0.5f, rim);
        m.Ellipse(c, w * 0.42f, h * 0.42f, face);
        m.RingArc(c, w * 0.33f, w * 0.28f, Shade(face, 0.86f), 0, 360, h / w);
        // a raised bar, the coin's mark
        m.RoundedRect(P(0.45f, 0.3f).X, P(0.45f, 0.3f).Y, P(0.55f, 0.7f).X, P(0.55f, 0.7f).Y, w * 0.04f, Shade(face, 0.8f));
        m.Ellipse(P(0.36f, 0.68f), w * 0.07f, h * 0.045f, new Color(1, 1, 1, 0.55f));
    }

    private static void Chest(ShapeMesh m, Func<float, float, Vector2> P, float w, float h, Color wood, Color metal, bool open)
    {
        float k = MathF.Min(w, h);
        // The radius is a fraction of the shorter side, not of each axis, so corners stay circular
        // when the chest is stretched.
        void Box(float u0, float v0, float u1, float v1, float radius, Color col)
        {
            var a = P(u0, v0); var b = P(u1, v1);
            m.RoundedRect(a.X, a.Y, b.X, b.Y, radius * k, col);
        }
        if (open)
        {
            // The glow comes first so that the lid and body cover its middle and it shows only
            // around them.
            m.Ellipse(P(0.5f, 0.62f), w * 0.5f, h * 0.36f, new Color(1f, 0.9f, 0.45f, 0.45f));
            // the lid swung back, seen from inside
            Box(0.02f, 0.5f, 0.98f, 0.96f, 0.07f, Ink);
            Box(0.06f, 0.55f, 0.94f, 0.92f, 0.05f, Shade(wood, 0.55f));
            Box(0.04f, 0.44f, 0.96f, 0.6f, 0.03f, Ink);
            // The gold reaches from 0.47 to 0.57, but the body drawn next covers it up to 0.5, so
            // only the upper part shows, as if heaped above the rim.
            Box(0.07f, 0.47f, 0.93f, 0.57f, 0.02f, new Color(1f, 0.86f, 0.35f));
        }
        // When closed, the body runs up to 0.62, under the lid that starts at 0.55, so no gap can
        // open between them.
        Box(0.02f, 0.02f, 0.98f, open ? 0.5f : 0.62f, 0.08f, Ink);
        Box(0.06f, 0.06f, 0.94f, open ? 0.46f : 0.58f, 0.05f, wood);
        if (!open)
        {
            Box(0.02f, 0.55f, 0.98f, 0.92f, 0.16f, Ink);
            Box(0.06f, 0.59f, 0.94f, 0.88f, 0.13f, Shade(wood, 1.12f));
            Box(0.04f, 0.54f, 0.96f, 0.63f, 0.02f, metal);
        }
        // The metal bands end where the wood ends: at the body's top when open, and at the lid's
        // top when closed, so that they cross both.
        float top = open ? 0.46f : 0.88f;
        Box(0.17f, 0.06f, 0.27f, top, 0.01f, metal);
        Box(0.73f, 0.06f, 0.83f, top, 0.01f, metal);
        Box(0.41f, open ? 0.26f : 0.4f, 0.59f, open ? 0.46f : 0.66f, 0.03f, metal);
        m.Ellipse(P(0.5f, open ? 0.37f : 0.53f), w * 0.025f, h * 0.035f, Ink);
    }

    private static void Lock(ShapeMesh m, Func<float, float, Vector2> P, float w, float h, Color body, Color shackle)
    {
        var c = P(0.5f, 0.58f);
        float ro = w * 0.3f, ri = w * 0.18f;
        // Only the upper half of the ring is drawn. Its feet at 0.58 disappear behind the body,
        // whose outline reaches 0.62, so the body has to be painted after the shackle.
        m.RingArc(c, ro + w * 0.035f, ri - w * 0.035f, Ink, 0, 180, h / w * 0.9f);
        m.RingArc(c, ro, ri, shackle, 0, 180, h / w * 0.9f);
        var a = P(0.08f, 0.02f); var b = P(0.92f, 0.62f);
        m.RoundedRect(a.X, a.Y, b.X, b.Y, w * 0.12f, Ink);
        a = P(0.12f, 0.05f); b = P(0.88f, 0.58f);
        m.RoundedRect(a.X, a.Y, b.X, b.Y, w * 0.09f, body);
        m.Ellipse(P(0.5f, 0.36f), w * 0.08f, w * 0.08f, Ink);
        m.Convex(stackalloc Vector2[] { P(0.46f, 0.36f), P(0.54f, 0.36f), P(0.57f, 0.16f), P(0.43f, 0.16f) }, Ink);
    }

    private static void Bow(ShapeMesh m, Func<float, float, Vector2> P, float w, float h, Color wood, Color grip)
    {
        // the limbs: an arc bulging to the left, thickest at the grip
        const int n = 24;
        Span<Vector2> pts = stackalloc Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;                       // 0 bottom tip .. 1 top tip
            float a = MathF.PI * (t - 0.5f);              // -90..90 degrees
            // Half an ellipse: the tips lie at (0.78, 0.03) and (0.78, 0.97), and the grip at
            // (0.16, 0.5).
            pts[i] = P(0.78f - 0.62f * MathF.Cos(a), 0.5f + 0.47f * MathF.Sin(a));
        }
        var tipTop = pts[n];
        var tipBottom = pts[0];
        // The string is kept at least 1.5 screen pixels wide so it survives in small icons, and is
        // drawn first so the limbs cover its ends.
        m.Line(tipTop + new Vector2(0.02f * w, 0), tipBottom + new Vector2(0.02f * w, 0), MathF.Max(1.5f / m.PixelsPerUnit, w * 0.035f), Color.Hex("#eef1f6"));
        // All the outline segments are laid down before any wood. In a single loop, the round cap
        // of each outline segment would paint over the wood of the segment before it.
        for (int i = 0; i < n; i++)
        {
            float t = (i + 0.5f) / n;
            // Measured at the middle of the segment, the limb swells from about 0.09 of the width
            // at the tips to about 0.19 at the grip. The second loop must use the same formula to
            // keep the outline even.
            float thick = w * (0.09f + 0.1f * (1f - MathF.Abs(t - 0.5f) * 2f));
            m.Line(pts[i], pts[i + 1], thick + w * 0.07f, Ink);
        }
        for (int i = 0; i < n; i++)
        {
            float t = (i + 0.5f) / n;
            float thick = w * (0.09f + 0.1f * (1f - MathF.Abs(t - 0.5f) * 2f));
            m.Line(pts[i], pts[i + 1], thick, wood);
        }
        // grip wrap and horn tips
        m.Line(pts[n / 2 - 3], pts[n / 2 + 3], w * 0.22f, grip);
        m.Circle(tipTop, w * 0.07f, grip);
        m.Circle(tipBottom, w * 0.07f, grip);
    }

    private static void Arrow(ShapeMesh m, Func<float, float, Vector2> P, float w, float h, Color shaft, Color fletch)
    {
        float t = h * 0.16f;
        m.Line(P(0.1f, 0.5f), P(0.8f, 0.5f), t + h * 0.1f, Ink);
        m.Line(P(0.1f, 0.5f), P(0.8f, 0.5f), t, shaft);
        m.Convex(stackalloc Vector2[] { P(0.74f, 0.16f), P(1f, 0.5f), P(0.74f, 0.84f), P(0.78f, 0.5f) }, Color.Hex("#c9d1de"));
        m.Convex(stackalloc Vector2[] { P(0.02f, 0.92f), P(0.1f, 0.92f), P(0.22f, 0.56f), P(0.12f, 0.56f) }, fletch);
        // The lower feather mirrors the upper one about mid-height (v becomes 1 - v), so a change
        // to one needs the same change in the other.
        m.Convex(stackalloc Vector2[] { P(0.02f, 0.08f), P(0.12f, 0.44f), P(0.22f, 0.44f), P(0.1f, 0.08f) }, fletch);
    }

    private static void Helicopter(ShapeMesh m, Func<float, float, Vector2> P, float w, float h, Color body, Color glass)
    {
        // Stroke widths follow the height alone, so a wider rectangle lengthens the parts without
        // thickening their lines.
        float k = h;
        // skids and struts
        m.Line(P(0.16f, 0.1f), P(0.66f, 0.1f), k * 0.05f, Ink);
        m.Line(P(0.26f, 0.1f), P(0.3f, 0.28f), k * 0.04f, Ink);
        m.Line(P(0.56f, 0.1f), P(0.52f, 0.28f), k * 0.04f, Ink);
        // tail boom and fin
        m.Line(P(0.55f, 0.5f), P(0.95f, 0.58f), k * 0.11f, Ink);
        m.Line(P(0.55f, 0.5f), P(0.95f, 0.58f), k * 0.07f, body);
        m.Convex(stackalloc Vector2[] { P(0.9f, 0.55f), P(0.99f, 0.56f), P(0.99f, 0.8f), P(0.94f, 0.8f) }, Shade(body, 0.8f));
        // cabin with its window at the front (left)
        m.Ellipse(P(0.38f, 0.45f), w * 0.27f, h * 0.24f, Ink);
        m.Ellipse(P(0.38f, 0.45f), w * 0.245f, h * 0.21f, body);
        m.Ellipse(P(0.25f, 0.5f), w * 0.1f, h * 0.12f, glass);
        m.Ellipse(P(0.22f, 0.55f), w * 0.03f, h * 0.035f, new Color(1, 1, 1, 0.7f));
        // mast and rotor
        m.Rect(P(0.36f, 0.66f).X, P(0.36f, 0.66f).Y, P(0.41f, 0.76f).X, P(0.41f, 0.76f).Y, Ink);
        m.Line(P(0.03f, 0.78f), P(0.74f, 0.78f), k * 0.045f, Ink);
        // The hub sits at 0.385, the middle of both the rotor and the mast, so the three have to
        // move together.
        m.Circle(P(0.385f, 0.78f), k * 0.04f, Shade(body, 0.7f));
    }

    private static void Finger(ShapeMesh m, Func<float, float, Vector2> P, float w, float h, Color skin, Color ink)
    {
        float k = w;
        void Part(float u0, float v0, float u1, float v1, float radius, float grow)
        {
            var a = P(u0, v0); var b = P(u1, v1);
            // The grow value also picks the colour: above 0 the part is an enlarged outline, at 0
            // it is the skin itself.
            m.RoundedRect(a.X - grow, a.Y - grow, b.X + grow, b.Y + grow, radius * k + grow, grow > 0 ? ink : skin);
        }
        float g = k * 0.045f;
        // Every outline is painted before any skin, so the skin covers the lines where parts
        // overlap and only the contour of the whole hand remains. Painting part by part would
        // leave lines across the palm.
        for (int pass = 0; pass < 2; pass++)
        {
            float grow = pass == 0 ? g : 0f;
            Part(0.34f, 0.42f, 0.6f, 0.99f, 0.13f, grow);     // pointing finger
            Part(0.14f, 0.04f, 0.92f, 0.55f, 0.18f, grow);    // palm
            Part(0.58f, 0.42f, 0.78f, 0.62f, 0.1f, grow);     // folded fingers
            Part(0.74f, 0.36f, 0.94f, 0.56f, 0.1f, grow);
            Part(0.02f, 0.18f, 0.26f, 0.42f, 0.11f, grow);    // thumb
        }
        m.Line(P(0.47f, 0.88f), P(0.47f, 0.84f), k * 0.1f, new Color(1, 1, 1, 0.5f));
    }

    private static void Skull(ShapeMesh m, Func<float, float, Vector2> P, float w, float h, Color bone, Color ink)
    {
        m.Ellipse(P(0.5f, 0.6f), w * 0.42f, h * 0.4f, ink);
        var a = P(0.26f, 0.04f); var b = P(0.74f, 0.4f);
        // Both outlines, cranium and jaw, come before either bone shape, so no line is left where
        // the two join.
        m.RoundedRect(a.X - w * 0.03f, a.Y - w * 0.03f, b.X + w * 0.03f, b.Y + w * 0.03f, w * 0.1f, ink);
        m.Ellipse(P(0.5f, 0.6f), w * 0.38f, h * 0.36f, bone);
        m.RoundedRect(a.X, a.Y, b.X, b.Y, w * 0.08f, bone);
        m.Ellipse(P(0.34f, 0.58f), w * 0.11f, h * 0.12f, ink);
        m.Ellipse(P(0.66f, 0.58f), w * 0.11f, h * 0.12f, ink);
        m.Tri(P(0.5f, 0.44f), P(0.44f, 0.32f), P(0.56f, 0.32f), ink);
        // The two gaps split the jaw, which spans 0.26 to 0.74, into three teeth of equal width,
        // 0.14 each.
        m.Rect(P(0.4f, 0.04f).X, P(0.4f, 0.04f).Y, P(0.43f, 0.2f).X, P(0.43f, 0.2f).Y, ink);
        m.Rect(P(0.57f, 0.04f).X, P(0.57f, 0.04f).Y, P(0.6f, 0.2f).X, P(0.6f, 0.2f).Y, ink);
    }
}
