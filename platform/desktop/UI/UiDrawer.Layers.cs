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
/// Finished pictures of screen elements kept in textures. A panel is a fan of thin
/// triangles under a soft shadow and a fringe, a title is its glyphs drawn a dozen times for
/// the outline; software GL pays for every one of those layers on every pixel, every frame.
/// Each element is drawn once into its own texture (premultiplied, so laying it over the
/// screen gives the same pixels as drawing it there) and the frame lays one quad per element.
/// When anything an element shows changes (its text, size, colour, fade, fill or shape) it is
/// drawn directly until it has held still for a moment, then laid from a fresh picture;
/// moving it by whole pixels only moves the quad. Where GL can copy textures, elements are
/// drawn in one shared target and each picture is a copy of its part: software GL makes a
/// frame that samples a texture once drawn into send out and wait for what it drew so far,
/// every time, and a copy is not such a texture.
/// </summary>
public sealed partial class UiDrawer
{
    private sealed class Layer
    {
        // the picture: a render target of its own, or a copy out of the shared one
        public RenderTexture2D target;
        public Texture2D copy;
        public bool hasTarget;
        public bool isText;
        public ImageLayerKey imageKey;
        public TextLayerKey textKey;
        // the picture's box relative to the element's whole-pixel anchor
        public int x, y, w, h;
        public int lastFrame = -1;
        // what the element showed when it last changed, and since when it has shown it
        public ImageLayerKey seenImage;
        public TextLayerKey seenText;
        public int seenSince;
        // where the quad goes this frame, when the layer stands in for the element
        public int drawFrame = -1;
        public int drawX, drawY;
    }

    private readonly record struct ImageLayerKey(ShapeKey shape, Matrix4x4 matrix, Color color);

    private readonly record struct TextLayerKey(string text, uint font, int fontBase, float size, float boxW, float top, float lineH,
        float hAlign, float k, Color color, Vector2 shadow, Color shadowColor, float outline, Color outlineColor, Vector2 fraction, bool wrap);

    private readonly Dictionary<Graphic, Layer> _layers = new();
    private readonly List<Graphic> _staleLayers = new();
    private long _layerPixels;
    // where elements are drawn before their pictures are copied out (see CopyLayers)
    private RenderTexture2D _drawArea;
    private bool _hasDrawArea;

    private static bool CopyLayers => GlNative.CanCopyTextures;

    /// <summary>The texture a layer's picture is in.</summary>
    private Texture2D Picture(Layer layer) => CopyLayers ? layer.copy : layer.target.Texture;
    private bool _premultiplied;

    /// <summary>Keep each element's finished picture and lay it as one quad while it is unchanged.</summary>
    public bool CacheLayers { get; set; } = true;

    /// <summary>Elements drawn again into their textures in the last frame.</summary>
    public int LayersRendered { get; private set; }
    /// <summary>Elements laid from their textures in the last frame.</summary>
    public int LayersDrawn { get; private set; }

    /// <summary>
    /// Frames an element must stay unchanged before it gets a layer. Each texture drawn into
    /// costs software GL a pass of its own, so an element that animates (a swaying crosshair,
    /// a pulsing label) is cheaper drawn as it goes; one that holds still is laid from then on.
    /// </summary>
    internal const int SettleFrames = 20;

    // a layer larger than this many screens, or all of them past this, is not worth the memory
    private const float MaxLayerScreens = 1.5f, MaxAllLayerScreens = 6f;

    /// <summary>
    /// Brings every element's texture up to date before the frame's drawing starts, so the
    /// switches between targets do not split the screen's drawing.
    /// </summary>
    private void PrepareLayers(UiSystem ui, int width, int height)
    {
        LayersRendered = 0;
        if (!CacheLayers || _ss != 1f) return;
        long screen = (long)width * height;
        var items = ui.DrawItems;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.worldSpace || it.graphic.IsDestroyed || !it.graphic.isActiveAndEnabled) continue;
            try
            {
                switch (it.graphic)
                {
                    case Image img: PrepareImage(ui, it, img, width, height, screen); break;
                    case Text txt: PrepareText(ui, it, txt, width, height, screen); break;
                }
            }
            catch (Exception e) when (e is not HookException)
            {
                // drawn directly instead; a fault there is reported by the drawing itself
                if (_layers.TryGetValue(it.graphic, out var l)) l.drawFrame = -1;
                Log.Warning($"ui layer {it.graphic}: {e.Message}");
            }
        }
    }

    private void PrepareImage(UiSystem ui, in UiDrawItem it, Image img, int width, int height, long screen)
    {
        var col = it.FinalColor(img.color);
        if (col.a <= 0.002f) return;
        var r = img.DrawRect();
        if (r.width <= 0 || r.height <= 0) return;
        if (!PixelScale(ui, it, r, out float k)) return;
        if (k * r.width < 0.25f && k * r.height < 0.25f) return;
        // a sweeping shine changes the picture every frame: drawn as it goes
        var shine = img.gameObject.GetComponent<ShineEffect>();
        if (shine is not null && shine.isActiveAndEnabled && shine.IsPlaying) return;

        var shape = Shape(img, r, k);
        var m = it.matrix;
        float ax = MathF.Floor(m.M41), ay = MathF.Floor(m.M42);
        var frac = m;
        frac.M41 -= ax;
        frac.M42 -= ay;
        var key = new ImageLayerKey(shape.Key, frac, col);
        int anchorX = (int)ax, anchorY = height - (int)ay;
        var layer = LayerFor(img, isText: false);
        if (!layer.hasTarget || layer.isText || layer.imageKey != key)
        {
            if (layer.seenImage != key || layer.isText) { layer.seenImage = key; layer.isText = false; layer.seenSince = _frame; }
            if (_frame - layer.seenSince < SettleFrames) return;
            // the box of every corner on screen, a pixel wider for rounding
            var tris = shape.Tris;
            if (tris.Count == 0) return;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var t in tris)
            {
                Box(m, t.a, height, ref x0, ref y0, ref x1, ref y1);
                Box(m, t.b, height, ref x0, ref y0, ref x1, ref y1);
                Box(m, t.c, height, ref x0, ref y0, ref x1, ref y1);
            }
            int bx = (int)MathF.Floor(x0) - 1, by = (int)MathF.Floor(y0) - 1;
            int bw = (int)MathF.Ceiling(x1) + 1 - bx, bh = (int)MathF.Ceiling(y1) + 1 - by;
            var item = it;
            if (!Render(layer, bx, by, bw, bh, screen, () => DrawImage(ui, item, img, height))) return;
            layer.isText = false;
            layer.imageKey = key;
            layer.x = bx - anchorX;
            layer.y = by - anchorY;
        }
        Use(layer, anchorX, anchorY);
    }

    private void PrepareText(UiSystem ui, in UiDrawItem it, Text t, int width, int height, long screen)
    {
        if (!PlaceText(ui, it, t, height, out var p)) return;
        // turned text would need its box turned too: drawn directly
        if (MathF.Abs(p.angle) > 0.01f) return;
        float ax = MathF.Floor(p.origin.X), ay = MathF.Floor(p.origin.Y);
        float ow = t.outlineWidth > 0 ? t.outlineWidth * p.k : 0f;
        var shadow = new Vector2(t.shadowOffset.X * p.k, -t.shadowOffset.Y * p.k);
        var key = new TextLayerKey(t.text, p.font.Texture.Id, p.font.BaseSize, p.size, p.boxW, p.top, p.lineH, p.hAlign, p.k, p.col,
            shadow, t.shadowColor, ow, t.outlineColor, p.origin - new Vector2(ax, ay), t.wrap);
        var layer = LayerFor(t, isText: true);
        if (!layer.hasTarget || !layer.isText || layer.textKey != key)
        {
            if (layer.seenText != key || !layer.isText) { layer.seenText = key; layer.isText = true; layer.seenSince = _frame; }
            if (_frame - layer.seenSince < SettleFrames) return;
            // the lines' boxes, grown by what a glyph, its outline and its shadow can reach past them
            float pad = p.size * 0.5f + ow + MathF.Max(MathF.Abs(shadow.X), MathF.Abs(shadow.Y)) + 2f;
            float x0 = float.MaxValue, x1 = float.MinValue;
            for (int li = 0; li < p.lines.Count; li++)
            {
                float lx = (p.boxW - p.lines[li].width) * p.hAlign;
                x0 = MathF.Min(x0, lx);
                x1 = MathF.Max(x1, lx + p.lines[li].width);
            }
            float y0 = p.top, y1 = p.top + (p.lines.Count - 1) * p.lineH + p.size;
            int bx = (int)MathF.Floor(p.origin.X + x0 - pad), by = (int)MathF.Floor(p.origin.Y + y0 - pad);
            int bw = (int)MathF.Ceiling(p.origin.X + x1 + pad) - bx, bh = (int)MathF.Ceiling(p.origin.Y + y1 + pad) - by;
            var place = p;
            if (!Render(layer, bx, by, bw, bh, screen, () => DrawGlyphs(t, place))) return;
            layer.isText = true;
            layer.textKey = key;
            layer.x = bx - (int)ax;
            layer.y = by - (int)ay;
        }
        Use(layer, (int)ax, (int)ay);
    }

    private void Use(Layer layer, int anchorX, int anchorY)
    {
        layer.lastFrame = _frame;
        layer.drawFrame = _frame;
        layer.drawX = anchorX + layer.x;
        layer.drawY = anchorY + layer.y;
    }

    private Layer LayerFor(Graphic g, bool isText)
    {
        if (!_layers.TryGetValue(g, out var layer)) _layers[g] = layer = new Layer { isText = isText };
        layer.lastFrame = _frame;
        layer.drawFrame = -1;
        return layer;
    }

    private static void Box(in Matrix4x4 m, Vector2 local, int height, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var w = Vector3.Transform(new Vector3(local, 0), m);
        float x = w.X, y = height - w.Y;
        if (x < x0) x0 = x;
        if (x > x1) x1 = x;
        if (y < y0) y0 = y;
        if (y > y1) y1 = y;
    }

    /// <summary>Draws an element into its layer's texture, with the box's corner at the texture's.</summary>
    private bool Render(Layer layer, int bx, int by, int bw, int bh, long screen, Action draw)
    {
        if (bw <= 0 || bh <= 0 || bw > 8192 || bh > 8192) return false;
        long area = (long)bw * bh;
        if (area > screen * MaxLayerScreens) return false;
        if (!EnsureLayerTarget(layer, bw, bh, screen)) return false;
        var target = CopyLayers ? _drawArea : layer.target;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // colour blends as usual; alpha adds up, so the texture holds premultiplied colour
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.PushMatrix();
        Rlgl.Translatef(-bx, -by, 0);
        try { draw(); }
        finally
        {
            Rlgl.PopMatrix();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        // GL keeps rows bottom up: the box drawn at the top left is at the top of the texture
        if (CopyLayers)
            GlNative.CopyTexture(target.Texture.Id, 0, target.Texture.Height - bh, layer.copy.Id, 0, layer.copy.Height - bh, bw, bh);
        layer.w = bw;
        layer.h = bh;
        LayersRendered++;
        return true;
    }

    private bool EnsureLayerTarget(Layer layer, int w, int h, long screen)
    {
        if (CopyLayers && !EnsureDrawArea(w, h)) return false;
        var held = Picture(layer);
        if (layer.hasTarget && held.Width >= w && held.Height >= h) return true;
        // room to grow, so a counter that gains a digit does not make a new texture each time
        int cw = (w + 63) & ~63, ch = (h + 31) & ~31;
        long after = _layerPixels - (layer.hasTarget ? (long)held.Width * held.Height : 0) + (long)cw * ch;
        if (after > screen * MaxAllLayerScreens) return false;
        Unload(layer);
        if (CopyLayers) layer.hasTarget = GlNative.TryMakeCopyTarget(cw, ch, out layer.copy);
        else
        {
            layer.target = Raylib.LoadRenderTexture(cw, ch);
            layer.hasTarget = Raylib.IsRenderTextureValid(layer.target);
        }
        if (!layer.hasTarget) return false;
        _layerPixels += (long)cw * ch;
        return true;
    }

    /// <summary>Makes the shared target at least w by h, growing in steps as the layers' targets do.</summary>
    private bool EnsureDrawArea(int w, int h)
    {
        if (_hasDrawArea && _drawArea.Texture.Width >= w && _drawArea.Texture.Height >= h) return true;
        int cw = Math.Max((w + 63) & ~63, _hasDrawArea ? _drawArea.Texture.Width : 0), ch = Math.Max((h + 31) & ~31, _hasDrawArea ? _drawArea.Texture.Height : 0);
        if (_hasDrawArea) Raylib.UnloadRenderTexture(_drawArea);
        _drawArea = Raylib.LoadRenderTexture(cw, ch);
        _hasDrawArea = Raylib.IsRenderTextureValid(_drawArea);
        return _hasDrawArea;
    }

    private void Unload(Layer layer)
    {
        if (!layer.hasTarget) return;
        var held = Picture(layer);
        _layerPixels -= (long)held.Width * held.Height;
        if (CopyLayers) Raylib.UnloadTexture(layer.copy);
        else Raylib.UnloadRenderTexture(layer.target);
        layer.hasTarget = false;
    }

    /// <summary>Lays an element's texture when it stands in for the element this frame.</summary>
    private bool DrawLayer(Graphic g)
    {
        if (!_layers.TryGetValue(g, out var layer) || layer.drawFrame != _frame || !layer.hasTarget) return false;
        SetPremultiplied(true);
        var tex = Picture(layer);
        Raylib.DrawTextureRec(tex, new Rectangle(0, tex.Height - layer.h, layer.w, -layer.h), new Vector2(layer.drawX, layer.drawY), new RlColor(255, 255, 255, 255));
        LayersDrawn++;
        return true;
    }

    private void SetPremultiplied(bool on)
    {
        if (on == _premultiplied) return;
        _premultiplied = on;
        if (on) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        else Raylib.EndBlendMode();
    }

    private void PruneLayers()
    {
        if (_frame % 120 != 0) return;
        _staleLayers.Clear();
        foreach (var kv in _layers)
            if (kv.Key.IsDestroyed || _frame - kv.Value.lastFrame > 120) _staleLayers.Add(kv.Key);
        foreach (var g in _staleLayers)
        {
            Unload(_layers[g]);
            _layers.Remove(g);
        }
        _staleLayers.Clear();
    }

    private void DisposeLayers()
    {
        foreach (var l in _layers.Values) Unload(l);
        _layers.Clear();
        _layerPixels = 0;
        if (_hasDrawArea) Raylib.UnloadRenderTexture(_drawArea);
        _hasDrawArea = false;
    }
}
