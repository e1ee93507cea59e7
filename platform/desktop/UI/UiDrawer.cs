/*
 * Draws the UI's items over the 3D view in two steps: Prepare can refresh the cached pictures
 * ahead of that view, and Draw then lays those pictures or draws the elements directly. Whichever
 * starts the frame calls StartFrame, which advances _frame; the shape and layer caches stamp their
 * entries with it to tell what is current and what has gone unused. An image becomes triangles in
 * Shape and goes out through Emit, while a text is placed by PlaceText and goes out through
 * DrawGlyphs. The placing code reads the shared _ss, so that has to be set before it runs.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Desktop.Rendering;
using Raylib_cs;
using Color = Quiver.Engine.Color;
using RlColor = Raylib_cs.Color;
using Image = Quiver.Engine.UI.Image;

namespace Quiver.Desktop.UI;

/// <summary>
/// Draws every canvas of the world over the 3D view, in the UI's own order: images as
/// tessellated pictures (fills and shine cut along their outlines), texts glyph by glyph
/// from a font loaded at the size on screen. World canvases go through the main camera's
/// projection. Add it to the desktop host's overlays.
///
/// Edges are smooth on every driver, multisampled window or not: each outline carries a
/// pixel-wide fading fringe. <see cref="Supersample"/> can also draw at a multiple of the
/// window's size and filter it down, for still softer curves at four times the fill.
/// Pictures are tessellated again only when they change.
/// </summary>
public sealed partial class UiDrawer : IScreenOverlay, IDisposable
{
    private readonly string? _fontPath;
    private UiFonts? _fonts;
    private readonly ShapeMesh _mesh = new();
    /// <summary>
    /// Working space for the shine, like _region below: refilled for each shining image, so nothing
    /// may hold on to the contents.
    /// </summary>
    private readonly List<ShapeTri> _scratch = new();
    private readonly Vector2[] _region = new Vector2[8];

    private RenderTexture2D _target;
    private bool _hasTarget;
    /// <summary>
    /// Target pixels per window pixel in the current pass. Map, PixelScale and PlaceText multiply
    /// by it, and PrepareLayers does nothing unless it is 1.
    /// </summary>
    private float _ss = 1f;

    /// <param name="fontPath">A TTF to use instead of the one found on the system.</param>
    public UiDrawer(string? fontPath = null) => _fontPath = fontPath;

    /// <summary>Samples per pixel along each axis: 1 draws straight to the screen, 2 draws at twice the size and filters down.</summary>
    public int Supersample { get; set; } = 1;

    public int Order => 100;

    /// <summary>The fonts, loaded on first use (a window must be open by then).</summary>
    public UiFonts Fonts => _fonts ??= new UiFonts(_fontPath);

    /// <summary>Triangles sent in the last frame (for the frame figures).</summary>
    public int TrianglesDrawn { get; private set; }
    /// <summary>
    /// Counts every copy of a letter: with a shadow and a thin outline one letter adds 1 + 8 + 1 =
    /// 10. Glyphs drawn into a layer's texture count too.
    /// </summary>
    public int GlyphsDrawn { get; private set; }

    /// <summary>
    /// Before the 3D view is drawn: brings the elements' finished pictures up to date, so
    /// the switches to their textures come before the screen's drawing instead of splitting it.
    /// </summary>
    public void Prepare(World world, int width, int height)
    {
        // Cleared first, so that any early return below leaves the whole frame to Draw.
        _prepared = false;
        if (!CacheLayers || Supersample > 1) return;
        var ui = world.GetService<UiSystem>();
        if (ui is null) return;
        var fonts = Fonts;
        // Set before EnsureLayout, so a layout made there can measure with the same fonts the
        // glyphs are drawn with.
        if (!ReferenceEquals(ui.TextMeasurer, fonts)) ui.TextMeasurer = fonts;
        ui.EnsureLayout();
        if (ui.DrawItems.Count == 0) return;
        // Must come before PrepareLayers: layers are stamped with _frame, and DrawLayer accepts a
        // stamp only from the current frame.
        StartFrame();
        _ss = 1f;
        PrepareLayers(ui, width, height);
        _prepared = true;
    }

    /// <summary>
    /// True from a completed Prepare until the next Draw, which takes it and clears it.
    /// </summary>
    private bool _prepared;

    private void StartFrame()
    {
        TrianglesDrawn = 0;
        GlyphsDrawn = 0;
        LayersDrawn = 0;
        LayersRendered = 0;
        _frame++;
        Fonts.BeginFrame();
    }

    /// <summary>
    /// Needs the window's size in pixels. If Prepare completed, the pictures it stamped are used as
    /// they are; otherwise the frame is started and the layers are prepared here.
    /// </summary>
    public void Draw(World world, int width, int height)
    {
        bool prepared = _prepared;
        _prepared = false;
        // Draw can return before StartFrame, so last frame's figures are cleared here. After
        // Prepare they are kept, since they already hold what went into the layers.
        if (!prepared) { TrianglesDrawn = 0; GlyphsDrawn = 0; LayersDrawn = 0; LayersRendered = 0; }
        var ui = world.GetService<UiSystem>();
        if (ui is null) return;
        var fonts = Fonts;
        if (!ReferenceEquals(ui.TextMeasurer, fonts)) ui.TextMeasurer = fonts;
        ui.EnsureLayout();
        FrameStages.Mark("ui layout");
        if (ui.DrawItems.Count == 0) return;

        // Lowered until both sides fit in 8192: at 3840 x 2160 a request for 4 gives 15360, then
        // 11520, then 7680, so 2 is used.
        int ss = Math.Clamp(Supersample, 1, 4);
        while (ss > 1 && (width * ss > 8192 || height * ss > 8192)) ss--;
        _ss = ss;
        bool offscreen = ss > 1 && EnsureTarget(width * ss, height * ss);
        if (!offscreen) _ss = 1f;
        // rlgl holds triangles back in a batch while state changes act at once. Earlier drawing is
        // sent now, before culling and depth testing are switched off.
        Rlgl.DrawRenderBatchActive();
        if (offscreen)
        {
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            // colour blends as usual; alpha adds up, so the texture holds premultiplied colour
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        // A second StartFrame after Prepare would make the layers' stamps out of date, so a
        // prepared frame drawn straight to the screen skips this. Offscreen, PrepareLayers returns
        // early and every element is drawn directly, which also leaves the custom blend mode in
        // place.
        if (!prepared || offscreen)
        {
            StartFrame();
            PrepareLayers(ui, width, height);
        }
        DrawItems(ui, width, height);
        PruneShapes();
        PruneLayers();
        if (offscreen)
        {
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            // The texture's colour is already multiplied by its alpha. Normal blending would
            // multiply again and turn half-opaque white from 0.5 into 0.25.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var tex = _target.Texture;
            // The negative source height turns the picture upright, as GL keeps a render texture's
            // rows bottom up.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
            Raylib.EndBlendMode();
        }
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// The size must match exactly, not just be large enough, because Draw stretches the whole
    /// texture over the window. A window resize therefore makes a new one.
    /// </summary>
    private bool EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return true;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        _hasTarget = Raylib.IsRenderTextureValid(_target);
        // Does the filtering down: at twice the size, each screen pixel samples the middle of a 2
        // x 2 block and gets the average of the four.
        if (_hasTarget) Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        else Log.Warning("ui: no offscreen texture; drawing without smoothing");
        return _hasTarget;
    }

    /// <summary>
    /// Takes the window's height and goes through the items in list order, later ones covering
    /// earlier ones. The scissor and the blend mode carry over from item to item, and both are
    /// closed at the end.
    /// </summary>
    private void DrawItems(UiSystem ui, int width, int height)
    {
        // all drawing below is in target pixels: the window's times the supersampling
        height = (int)(height * _ss);
        // Turning y upside down in Map reverses a triangle's winding, and a mirrored element
        // reverses it again, so culling would lose some of them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        int clip = -1;
        var items = ui.DrawItems;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.graphic.IsDestroyed || !it.graphic.isActiveAndEnabled) continue;
            // Switched only when the clip index changes, because each scissor switch sends the
            // batch out. A negative index means no clipping.
            if (it.clip != clip)
            {
                if (clip >= 0) Raylib.EndScissorMode();
                clip = it.clip;
                if (clip >= 0)
                {
                    var c = ui.ClipRect(clip);
                    c = new UiRect(c.x * _ss, c.y * _ss, c.width * _ss, c.height * _ss);
                    int x0 = (int)MathF.Floor(c.xMin), x1 = (int)MathF.Ceiling(c.xMax);
                    // UI rectangles have y up and the scissor has y down, so the top comes from
                    // yMax. Edges round outwards to keep partly covered pixels: with height 720, y
                    // from 100.4 to 300.2 becomes rows 419 to 620.
                    int yTop = (int)MathF.Floor(height - c.yMax), yBottom = (int)MathF.Ceiling(height - c.yMin);
                    Raylib.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
                }
            }
            try
            {
                switch (it.graphic)
                {
                    case Image img:
                        // A layer needs premultiplied blending and direct drawing needs the normal
                        // kind. SetPremultiplied acts only on a change, so a run of layers shares
                        // one mode.
                        if (!DrawLayer(img)) { SetPremultiplied(false); DrawImage(ui, it, img, height); }
                        FrameStages.Mark("ui images");
                        break;
                    case Text txt:
                        if (!DrawLayer(txt)) { SetPremultiplied(false); DrawText(ui, it, txt, height); }
                        FrameStages.Mark("ui text");
                        break;
                }
            }
            catch (Exception e) when (e is not HookException)
            {
                // one broken element must not take the rest of the screen with it
                Log.Error($"ui drawing {it.graphic}: {e.Message}");
            }
        }
        if (clip >= 0) Raylib.EndScissorMode();
        SetPremultiplied(false);
        // The waiting triangles must go out before culling is turned back on, or it would apply to
        // them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- images ----

    private void DrawImage(UiSystem ui, in UiDrawItem it, Image img, int height)
    {
        var col = it.FinalColor(img.color);
        // About half of one 8-bit alpha step, too faint to show.
        if (col.a <= 0.002f) return;
        var r = img.DrawRect();
        if (r.width <= 0 || r.height <= 0) return;
        if (!PixelScale(ui, it, r, out float k)) return;
        if (k * r.width < 0.25f && k * r.height < 0.25f) return;

        var shape = Shape(img, r, k);
        var tris = shape.Tris;
        int shapeStart = shape.ShapeStart;
        Emit(ui, it, tris, 0, tris.Count, col, height, useOwnAlpha: true);

        var shine = img.gameObject.GetComponent<ShineEffect>();
        if (shine is not null && shine.isActiveAndEnabled && shine.IsPlaying)
        {
            float pos = shine.Position;
            // The position is a fraction of the width, and the band reaches half its width to
            // either side. With width 200, bandWidth 0.2 and position 0.5, it covers 80 to 120
            // from the left edge at mid height.
            if (pos > -shine.bandWidth && pos < 1f + shine.bandWidth)
            {
                float bw = MathF.Max(0.01f, shine.bandWidth) * r.width;
                float cx = r.xMin + pos * r.width;
                // How far the band leans at the top and, the other way, at the bottom: 45 degrees
                // on a height of 100 gives 50. The clamp keeps the tangent from running off near
                // 90.
                float slant = MathF.Tan(Math.Clamp(shine.angle, -80f, 80f) * MathQ.Deg2Rad) * r.height * 0.5f;
                _region[0] = new Vector2(cx - bw / 2 - slant, r.yMin);
                _region[1] = new Vector2(cx + bw / 2 - slant, r.yMin);
                _region[2] = new Vector2(cx + bw / 2 + slant, r.yMax);
                _region[3] = new Vector2(cx - bw / 2 + slant, r.yMax);
                _scratch.Clear();
                // Starts after the shadow's triangles, so the shine lights the picture and not its
                // shadow.
                for (int i = shapeStart; i < tris.Count; i++) PolygonClip.Clip(tris[i], _region.AsSpan(0, 4), _scratch);
                var sc = shine.color;
                var shineCol = new Color(sc.r, sc.g, sc.b, sc.a * col.a);
                Emit(ui, it, _scratch, 0, _scratch.Count, shineCol, height, useOwnAlpha: false);
            }
        }
    }

    /// <summary>
    /// Sends the triangles from index from up to, not including, to. One corner that cannot be
    /// projected drops its whole triangle.
    /// </summary>
    private void Emit(UiSystem ui, in UiDrawItem it, List<ShapeTri> tris, int from, int to, Color col, int height, bool useOwnAlpha)
    {
        if (to <= from) return;
        var proj = it.worldSpace ? ui.Projection : null;
        var m = it.matrix;
        // No packed colour is negative, so the first corner always sends its colour.
        long last = -1;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = from; i < to; i++)
        {
            var t = tris[i];
            var c0 = Tint(t.ca, col, useOwnAlpha);
            var c1 = Tint(t.cb, col, useOwnAlpha);
            var c2 = Tint(t.cc, col, useOwnAlpha);
            // All three corners must be faint: a fringe triangle fades to nothing on one side but
            // still shows on the other.
            if (c0.a <= 0.002f && c1.a <= 0.002f && c2.a <= 0.002f) continue;
            if (!Map(proj, m, t.a, height, out var a) || !Map(proj, m, t.b, height, out var b) || !Map(proj, m, t.c, height, out var cc)) continue;
            SetColor(c0, ref last);
            Rlgl.Vertex2f(a.X, a.Y);
            SetColor(c1, ref last);
            Rlgl.Vertex2f(b.X, b.Y);
            SetColor(c2, ref last);
            Rlgl.Vertex2f(cc.X, cc.Y);
            TrianglesDrawn++;
        }
        Rlgl.End();
    }

    // the vertex colour is sticky in the batch: send it only when it changes
    private static void SetColor(Color c, ref long last)
    {
        byte r = B(c.r), g = B(c.g), b = B(c.b), a = B(c.a);
        // The cast to uint matters: as a signed int, opaque white would be -1, equal to the
        // starting value of last, and would not be sent.
        long packed = (uint)(r | g << 8 | b << 16 | a << 24);
        if (packed == last) return;
        last = packed;
        Rlgl.Color4ub(r, g, b, a);
    }

    // a shine keeps its own strength but fades where the picture's fringe fades
    private static Color Tint(Color own, Color col, bool useOwnAlpha) =>
        useOwnAlpha ? own * col : new Color(own.r * col.r, own.g * col.g, own.b * col.b, col.a * (own.a > 0.999f ? 1f : own.a));

    /// <summary>
    /// The height is in target pixels, already multiplied by _ss. With height 1080, _ss 2 and a y
    /// of 100, the result is 1080 - 200 = 880.
    /// </summary>
    private bool Map(IWorldToScreen? proj, in Matrix4x4 m, Vector2 local, int height, out Vector2 screen)
    {
        var w = Vector3.Transform(new Vector3(local, 0), m);
        if (proj is null) { screen = new Vector2(w.X * _ss, height - w.Y * _ss); return true; }
        if (!proj.WorldToScreen(w, out var s, out _)) { screen = default; return false; }
        screen = new Vector2(s.X * _ss, height - s.Y * _ss);
        return true;
    }

    /// <summary>Screen pixels per local unit along the element's width.</summary>
    private bool PixelScale(UiSystem ui, in UiDrawItem it, UiRect r, out float k)
    {
        var m = it.matrix;
        if (!it.worldSpace)
        {
            // The length of the transformed x axis, so turning does not change it: a quarter turn
            // at scale 2 has M11 = 0 and M12 = 2, and k is 2.
            k = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) * _ss;
            return k > 1e-6f;
        }
        var proj = ui.Projection;
        // Under perspective the scale varies along the element, so this takes the mean between the
        // midpoints of its left and right edges: 300 pixels across 2 units gives 150.
        var a = Vector3.Transform(new Vector3(r.xMin, r.center.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.center.Y, 0), m);
        if (!proj.WorldToScreen(a, out var sa, out _) || !proj.WorldToScreen(b, out var sb, out _)) { k = 0; return false; }
        k = Vector2.Distance(sa, sb) / MathF.Max(1e-6f, r.width) * _ss;
        return k > 1e-6f;
    }

    /// <summary>
    /// The picture's triangles, made again only when what they depend on changed: most
    /// images stand still from frame to frame.
    /// </summary>
    private CachedShape Shape(Image img, UiRect r, float k)
    {
        // The scale is part of the key because the fringe's width is in pixels; position is not,
        // so moving reuses the triangles. Without a fill the amount is held at 1, so changing it
        // has no effect.
        var key = new ShapeKey(img.sprite, SpriteSignature(img.sprite), r, k, img.fillMethod, img.fillOrigin, img.fillClockwise,
            img.fillMethod == FillMethod.None ? 1f : Math.Clamp(img.fillAmount, 0f, 1f));
        if (!_shapes.TryGetValue(img, out var entry)) _shapes[img] = entry = new CachedShape();
        entry.LastFrame = _frame;
        if (entry.Valid && entry.Key == key) return entry;
        entry.Key = key;
        entry.Valid = true;
        entry.Tris.Clear();
        _mesh.Clear();
        _mesh.PixelsPerUnit = k;
        bool filled = img.fillMethod != FillMethod.None;
        // The shadow goes in first to lie underneath, and only for whole pictures; a filled one is
        // cut without it.
        if (!filled && SpritePainter.CastsShadow(img.sprite)) SpritePainter.PaintShadow(_mesh, img.sprite!, r, 1f, 1f);
        int shapeStart = _mesh.Tris.Count;
        SpritePainter.Paint(_mesh, img.sprite, r, 1f);
        if (filled)
        {
            ShapeFill.Cut(img.fillMethod, img.fillOrigin, img.fillClockwise, img.fillAmount, r, _mesh.Tris, entry.Tris);
            entry.ShapeStart = 0;
        }
        else
        {
            // Copied out, because _mesh is cleared and used again for the next image.
            entry.Tris.AddRange(_mesh.Tris);
            entry.ShapeStart = shapeStart;
        }
        return entry;
    }

    /// <summary>
    /// The sprite's values are compared as well as its reference, so editing a sprite in place is
    /// noticed. A new property that alters the picture has to be added here, or old triangles and
    /// layers stay in use.
    /// </summary>
    private static (SpriteShape, float, float, Color, Color, float, float, float, int) SpriteSignature(Sprite? s) =>
        s is null ? default : (s.shape, s.cornerRadius, s.thickness, s.primary, s.secondary, s.lip, s.shadow, s.aspect, s.points);

    private readonly record struct ShapeKey(Sprite? sprite, (SpriteShape, float, float, Color, Color, float, float, float, int) signature,
        UiRect rect, float pixelsPerUnit, FillMethod method, FillOrigin origin, bool clockwise, float amount);

    private sealed class CachedShape
    {
        public readonly List<ShapeTri> Tris = new();
        /// <summary>
        /// Index of the first triangle after the shadow's, or 0 when there is no shadow.
        /// </summary>
        public int ShapeStart;
        public ShapeKey Key;
        public bool Valid;
        public int LastFrame;
    }

    private readonly Dictionary<Image, CachedShape> _shapes = new();
    private readonly List<Image> _stale = new();
    private int _frame;

    private void PruneShapes()
    {
        // Looks only on every 120th frame, so an unused shape is dropped 121 to 240 frames after
        // its last use. Clearing the list afterwards lets go of the removed images.
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var kv in _shapes)
            if (kv.Key.IsDestroyed || _frame - kv.Value.LastFrame > 120) _stale.Add(kv.Key);
        foreach (var img in _stale) _shapes.Remove(img);
        _stale.Clear();
    }

    // ---- text ----

    /// <summary>Where and how a text is drawn this frame, in target pixels (y down).</summary>
    private struct TextPlace
    {
        /// <summary>
        /// The top left corner of the text's box; top and the line positions are measured down from
        /// it.
        /// </summary>
        public Vector2 origin;
        public float angle, k, size, boxW, top, lineH, hAlign;
        public Font font;
        public IReadOnlyList<TextLine> lines;
        public Color col;
    }

    private void DrawText(UiSystem ui, in UiDrawItem it, Text t, int height)
    {
        if (PlaceText(ui, it, t, height, out var p)) DrawGlyphs(t, p);
    }

    /// <summary>
    /// Shared by DrawText and PrepareText, so a cached text is placed just as a directly drawn one.
    /// False means there is nothing to draw, and p must not be used.
    /// </summary>
    private bool PlaceText(UiSystem ui, in UiDrawItem it, Text t, int height, out TextPlace p)
    {
        p = default;
        if (string.IsNullOrEmpty(t.text)) return false;
        var col = it.FinalColor(t.color);
        if (col.a <= 0.002f) return false;
        var r = t.rectTransform.rect;
        if (r.width <= 0 && t.wrap) return false;
        var m = it.matrix;
        Vector2 origin;
        float angle, k, ky;
        var local = new Vector3(r.xMin, r.yMax, 0);
        if (!it.worldSpace)
        {
            var o = Vector3.Transform(local, m);
            origin = new Vector2(o.X * _ss, height - o.Y * _ss);
            k = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) * _ss;
            ky = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) * _ss;
            // Negated because y points down on the target: a 30 degree turn has M12 = 0.5 and M11
            // = 0.866, and gives -30.
            angle = MathF.Atan2(-m.M12, m.M11) * MathQ.Rad2Deg;
        }
        else
        {
            if (!PixelScale(ui, it, r, out k)) return false;
            // World text is drawn upright, with one scale for both directions and only its corner
            // projected.
            ky = k;
            if (!ui.Projection.WorldToScreen(Vector3.Transform(local, m), out var s, out _)) return false;
            origin = new Vector2(s.X * _ss, height - s.Y * _ss);
            angle = 0;
        }
        if (k < 1e-4f || ky < 1e-4f) return false;

        var fonts = Fonts;
        float boxW = r.width * k, boxH = r.height * ky;
        float size = t.FittingSize(fonts, boxW, boxH, unit: k);
        if (size < 1f) return false;
        p.font = fonts.Get(size);
        p.lines = t.GetLines(fonts, size, t.wrap ? boxW : 0);
        p.lineH = fonts.LineHeight(size) * t.lineSpacing;
        // The last line counts its size, not a full line step. Three lines of size 20 with lineH
        // 24 make 68; in a box of 100 a Vertical() of 1 puts top at 0, 0.5 at 16 and 0 at 32.
        float blockH = (p.lines.Count - 1) * p.lineH + size;
        p.top = (boxH - blockH) * (1f - t.alignment.Vertical());
        p.hAlign = t.alignment.Horizontal();
        p.origin = origin;
        p.angle = angle;
        p.k = k;
        p.size = size;
        p.boxW = boxW;
        p.col = col;
        return true;
    }

    /// <summary>
    /// Draws back to front: shadow, outline, then the letters. The pushed matrix adds to the one
    /// already set, which is how Render shifts a text into its texture.
    /// </summary>
    private void DrawGlyphs(Text t, in TextPlace p)
    {
        var col = p.col;
        float k = p.k;
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.origin.X, p.origin.Y, 0);
        if (MathF.Abs(p.angle) > 0.01f) Rlgl.Rotatef(p.angle, 0, 0, 1);
        if (t.shadowOffset != Vector2.Zero)
        {
            var sc = t.shadowColor;
            var shadow = new Color(sc.r, sc.g, sc.b, sc.a * col.a);
            Glyphs(t, p.font, p.lines, p.size, p.boxW, p.top, p.lineH, p.hAlign, new Vector2(t.shadowOffset.X * k, -t.shadowOffset.Y * k), shadow);
        }
        if (t.outlineWidth > 0)
        {
            var oc = t.outlineColor;
            var outline = new Color(oc.r, oc.g, oc.b, oc.a * col.a);
            float ow = t.outlineWidth * k;
            // Copies stand on a circle around the letter. At 2.5 pixels eight of them are about
            // 1.9 apart, so wider outlines get twelve to keep gaps from showing.
            int steps = ow > 2.5f ? 12 : 8;
            for (int i = 0; i < steps; i++)
            {
                float a = MathF.PI * 2 * i / steps;
                Glyphs(t, p.font, p.lines, p.size, p.boxW, p.top, p.lineH, p.hAlign, new Vector2(MathF.Cos(a) * ow, MathF.Sin(a) * ow), outline);
            }
        }
        Glyphs(t, p.font, p.lines, p.size, p.boxW, p.top, p.lineH, p.hAlign, Vector2.Zero, col);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// The lines hold positions in t.text, so they must have been made from its present value.
    /// </summary>
    private void Glyphs(Text t, Font font, IReadOnlyList<TextLine> lines, float size, float boxW, float top, float lineH, float hAlign, Vector2 offset, Color col)
    {
        var rc = new RlColor(B(col.r), B(col.g), B(col.b), B(col.a));
        var fonts = Fonts;
        float spacing = fonts.Spacing(size);
        string s = t.text;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = (boxW - line.width) * hAlign + offset.X;
            float y = top + li * lineH + offset.Y;
            for (int i = line.start; i < line.start + line.length; i++)
            {
                char ch = s[i];
                if (ch != ' ' && !char.IsControl(ch))
                {
                    // Each glyph is rounded to a whole pixel for sharpness, while x keeps its
                    // fraction so the rounding does not add up along the line.
                    Raylib.DrawTextCodepoint(font, ch, new Vector2(MathF.Round(x), MathF.Round(y)), size, rc);
                    GlyphsDrawn++;
                }
                x += fonts.Measure(s.AsSpan(i, 1), size) + spacing;
            }
        }
    }

    /// <summary>
    /// Rounds to the nearest step and clamps: 0.5 gives 128, and 1.2 gives 255 instead of wrapping
    /// round.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Frees GL textures, so the window must still be open. Calling it again does nothing more, as
    /// each flag and reference is cleared.
    /// </summary>
    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        DisposeLayers();
        _fonts?.Dispose();
        _fonts = null;
    }
}
