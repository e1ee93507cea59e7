/*
 * Runs the same UI twice in a real window, once with the drawer keeping layers and once drawing
 * every element directly, and compares the two screenshots pixel by pixel. The fixture tests go
 * through Shoot, which builds the fixture, lets it settle, optionally changes it and captures two
 * frames, while the gallery test loads a shipped scene and captures one. Differences then counts
 * the pixels that are visibly apart. Checks on the drawer's own counters go with the picture
 * checks, because a drawer that quietly drew everything directly would also match. Each run opens
 * and closes its own host, so no state passes between runs.
 */
using System.Numerics;
using Quiver.Desktop.UI;
using Quiver.Engine;
using Quiver.Engine.UI;
using Xunit.Abstractions;
using Image = Quiver.Engine.UI.Image;

namespace Quiver.Desktop.Tests.UI;

/// <summary>
/// Screen elements kept as finished pictures: what is laid from them must be what drawing
/// the element would put there, the first time and after the element changes.
/// </summary>
[Collection("window")]
public class UiLayerTests(ITestOutputHelper output)
{
    private const int W = 1280, H = 720;

    /// <summary>A panel with a soft shadow, a partly filled bar and an outlined, shadowed title over a plain backdrop.</summary>
    private sealed class Fixture
    {
        public Image panel = null!, bar = null!;
        public Text title = null!;
        public RectTransform panelRect = null!, titleRect = null!;

        /// <summary>
        /// The world is made current first because the scene objects below are created without
        /// naming a world. Siblings are added back to front: backdrop, panel, bar, title. Those
        /// four drawn elements are what the tests' lower limit of 4 laid layers counts.
        /// </summary>
        public static Fixture Build(World world)
        {
            world.MakeCurrent();
            var f = new Fixture();
            var root = new SceneObject("UI");
            root.AddComponent<Canvas>();
            Add(root, "Backdrop", out _).Stretch();
            root.transform.Find("Backdrop")!.gameObject.AddComponent<Image>().color = Color.Hex("#5a7bb0");

            f.panelRect = Add(root, "Panel", out var panel);
            f.panelRect.sizeDelta = new Vector2(700, 360);
            f.panelRect.anchoredPosition = new Vector2(-200, 40);
            f.panel = panel.AddComponent<Image>();
            f.panel.sprite = Sprites.Panel;
            f.panel.color = new Color(0.12f, 0.14f, 0.2f, 0.85f);

            var barRect = Add(root, "Bar", out var bar);
            barRect.sizeDelta = new Vector2(500, 48);
            barRect.anchoredPosition = new Vector2(420, -300);
            f.bar = bar.AddComponent<Image>();
            f.bar.sprite = Sprites.Pill;
            f.bar.color = Color.Hex("#f2b632");
            f.bar.fillMethod = FillMethod.Horizontal;
            // A part fill leaves a cut edge inside the sprite, so the kept picture has to hold
            // more than a whole pill, and the "fill" change has room to move that edge.
            f.bar.fillAmount = 0.6f;

            f.titleRect = Add(root, "Title", out var title);
            f.titleRect.sizeDelta = new Vector2(900, 140);
            f.titleRect.anchoredPosition = new Vector2(150, 330);
            f.title = title.AddComponent<Text>();
            f.title.text = "SCORE 120";
            f.title.fontSize = 96;
            f.title.outlineWidth = 4;
            f.title.outlineColor = Color.Hex("#1b2232");
            f.title.shadowOffset = new Vector2(3, -4);
            return f;
        }

        /// <summary>
        /// Parents the new object without keeping its world position, so its placement comes from
        /// the anchors and offsets set afterwards. The object is also handed out so that the caller
        /// can add a graphic to it.
        /// </summary>
        private static RectTransform Add(SceneObject parent, string name, out SceneObject o)
        {
            o = new SceneObject(name);
            o.transform.SetParent(parent.transform, false);
            return RectTransform.Of(o);
        }
    }

    /// <summary>
    /// The fixed seed and frame time make two runs advance alike, so a differing pixel points to
    /// the drawing and not to timing.
    /// </summary>
    private static DesktopHost Host(string dir) =>
        new(new DesktopOptions { Width = W, Height = H, FpsCap = 0, Audio = false, DataDir = dir, Seed = 1, FixedFrameTime = 1f / 60f });

    // long enough for every still element to have been laid from its layer
    private const int Settled = UiDrawer.SettleFrames + 5;

    /// <summary>
    /// Draws the fixture until its elements have layers, changes it, and returns the frame
    /// right after the change and the frame once the changed elements have settled again;
    /// <paramref name="change"/> null leaves it as built.
    /// </summary>
    private (ScreenImage changed, ScreenImage settled) Shoot(bool layers, Action<Fixture>? before, Action<Fixture>? change, out UiDrawer drawer)
    {
        // The temporary folder serves as the host's data folder too and is not deleted here, so
        // the pictures remain for inspection at the path written to the test output.
        var dir = Directory.CreateTempSubdirectory("quiver-ui-layers-");
        var first = Path.Combine(dir.FullName, $"changed-{(layers ? "layers" : "direct")}.png");
        var last = Path.Combine(dir.FullName, $"settled-{(layers ? "layers" : "direct")}.png");
        using (var host = Host(dir.FullName))
        {
            var f = Fixture.Build(host.World);
            // Applied before the first frame, so no layer of the unchanged look can exist; this is
            // how the expected picture of a changed fixture is made.
            before?.Invoke(f);
            drawer = new UiDrawer { CacheLayers = layers };
            host.Overlays.Add(drawer);
            host.Run(Settled);
            // By now the elements have been still for Settled frames, so with layers on this
            // change meets pictures that are already stale.
            change?.Invoke(f);
            host.RequestScreenshot(first);
            // A requested screenshot needs one more frame to be taken, so this single frame is the
            // one right after the change. A longer run here would hide a stale layer that shows
            // only briefly.
            host.Run(1);
            host.Run(Settled);
            host.RequestScreenshot(last);
            host.Run(1);
            // The drawer goes while the host and its window are still open, since the using block
            // closes them next. The caller still reads its counters afterwards.
            drawer.Dispose();
        }
        output.WriteLine(last);
        return (ScreenImage.Load(first), ScreenImage.Load(last));
    }

    // stored premultiplied, a faint edge pixel can come back a few levels off: never a visible edge
    private const int Tolerance = 4;

    /// <summary>
    /// Returns how many pixels are more than Tolerance apart and the largest gap found, which is
    /// tracked even when it is within tolerance so that failure messages can report it.
    /// </summary>
    private static (int count, int max) Differences(ScreenImage a, ScreenImage b)
    {
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        int count = 0, max = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                // The worst single channel decides, not the sum: gaps of 3, 4 and 2 give 4 and
                // pass, while 0, 5 and 0 give 5 and count. Alpha is not compared.
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d > Tolerance) count++;
                max = Math.Max(max, d);
            }
        return (count, max);
    }

    [WindowFact]
    public void Laid_layers_show_what_drawing_each_element_shows()
    {
        var direct = Shoot(layers: false, null, null, out _).settled;
        var laid = Shoot(layers: true, null, null, out var drawer).settled;
        Assert.True(drawer.LayersDrawn >= 4, $"only {drawer.LayersDrawn} elements were laid from layers");
        // Layers had to be rendered earlier in the run to be laid now, so zero here means that
        // still elements are no longer being rendered again.
        Assert.Equal(0, drawer.LayersRendered);
        var (count, max) = Differences(direct, laid);
        Assert.True(count == 0, $"{count} pixels differ by more than {Tolerance} levels (most {max})");
    }

    [WindowFact]
    public void Shipped_ui_gallery_looks_the_same_laid_from_layers()
    {
        // Does for a shipped scene what Shoot does for the fixture, with one picture and no
        // change, since the scene's content is loaded and not built in code.
        ScreenImage Gallery(bool layers, out UiDrawer drawer)
        {
            var dir = Directory.CreateTempSubdirectory("quiver-ui-layers-gallery-");
            var shot = Path.Combine(dir.FullName, $"gallery-{(layers ? "layers" : "direct")}.png");
            using (var host = Host(dir.FullName))
            {
                host.World.MakeCurrent();
                ContentLibrary.Install(host.World, ContentLibrary.FindContentRoot()!);
                Assert.NotNull(host.World.Scenes.LoadSceneNow("scenes/ui-gallery.json"));
                drawer = new UiDrawer { CacheLayers = layers };
                host.Overlays.Add(drawer);
                // past the play button's shine, as the gallery's own look test waits, and settled
                host.Run(60 + Settled);
                host.RequestScreenshot(shot);
                host.Run(1);
                drawer.Dispose();
            }
            output.WriteLine(shot);
            return ScreenImage.Load(shot);
        }
        var direct = Gallery(layers: false, out _);
        var laid = Gallery(layers: true, out var d);
        // Guards against an empty pass: if hardly anything came from layers, equal pictures would
        // prove nothing.
        Assert.True(d.LayersDrawn > 10, $"only {d.LayersDrawn} elements were laid from layers");
        var (count, max) = Differences(direct, laid);
        Assert.True(count == 0, $"{count} pixels of the gallery differ by more than {Tolerance} levels (most {max})");
    }

    /// <summary>
    /// Each name must match a case in Apply. An unmatched name would change nothing there, and the
    /// theory's check that the change shows would then fail.
    /// </summary>
    public static TheoryData<string> Changes => new() { "text", "resize", "recolour", "fade", "fill", "move whole pixels", "move half a pixel", "outline" };

    private static void Apply(string change, Fixture f)
    {
        switch (change)
        {
            case "text": f.title.text = "SCORE 1250"; break;
            case "resize": f.panelRect.sizeDelta = new Vector2(520, 420); break;
            case "recolour": f.panel.color = new Color(0.5f, 0.1f, 0.1f, 0.85f); break;
            // Only alpha is replaced, on the title and the panel together, so both an outlined
            // text and a sprite are tested for fading.
            case "fade": f.title.color = f.title.color with { a = 0.5f }; f.panel.color = f.panel.color with { a = 0.4f }; break;
            case "fill": f.bar.fillAmount = 0.25f; break;
            case "move whole pixels": f.titleRect.anchoredPosition += new Vector2(-60, -30); f.panelRect.anchoredPosition += new Vector2(30, 60); break;
            // Moves by 0.75 units on each axis, unlike the whole-number steps of the case above,
            // so a picture simply shifted by whole pixels would not match.
            case "move half a pixel": f.titleRect.anchoredPosition += new Vector2(0.75f, 0.75f); f.panelRect.anchoredPosition += new Vector2(0.75f, -0.75f); break;
            case "outline": f.title.outlineColor = Color.Hex("#c0392b"); f.title.outlineWidth = 7; break;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_changed_element_is_drawn_again_not_laid_from_its_old_picture(string change)
    {
        // drawn directly, as it is after the change, from the first frame
        var expected = Shoot(layers: false, f => Apply(change, f), null, out _).settled;
        // laid from layers made before the change: right after it, and once it has held still again
        var (changed, settled) = Shoot(layers: true, null, f => Apply(change, f), out var drawer);
        var before = Shoot(layers: false, null, null, out _).settled;
        // Proves that the change is visible at all; otherwise an old layer would equal the
        // expected picture and the checks below would pass for nothing.
        Assert.True(Differences(before, expected).count > 100, $"the change '{change}' does not show at all");
        var (count, max) = Differences(expected, changed);
        Assert.True(count == 0, $"right after '{change}' {count} pixels differ by more than {Tolerance} levels (most {max})");
        (count, max) = Differences(expected, settled);
        Assert.True(count == 0, $"once '{change}' settled {count} pixels differ by more than {Tolerance} levels (most {max})");
        Assert.True(drawer.LayersDrawn >= 4, $"once settled only {drawer.LayersDrawn} elements were laid from layers");
    }
}
