using System.Numerics;

namespace Quiver.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view, scaled from the reference resolution.</summary>
    ScreenSpace,
    /// <summary>A flat panel placed in the world (bars and indicators over targets).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A screen canvas measures its children in reference pixels:
/// the screen is scaled from <see cref="referenceResolution"/> so that its height (by
/// default) always spans 1080 units, which keeps a layout anchored to the edges whole on
/// any window shape. Higher sort orders draw on top and take the pointer first.
/// Disabling the component hides the canvas and everything on it.
/// A canvas nested in another is laid out by its parent; with <see cref="overrideSorting"/>
/// it draws at its own sort order, otherwise it only lets its subtree be switched off.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpace;
    public int sortingOrder;
    public bool overrideSorting;
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>0 scales by width, 1 by height, between blends the two.</summary>
    public float matchWidthOrHeight = 1f;
    /// <summary>
    /// The narrowest shape, width over height, the layout is made for: on a screen narrower
    /// than that (a tall window) the canvas scales down so that this much width still fits
    /// across, rather than pushing what is anchored to the sides off the screen. 0: no limit.
    /// </summary>
    public float minAspect = 4f / 3f;

    internal int _registration;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The root canvas this one belongs to (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) root = c;
            }
            return root;
        }
    }

    /// <summary>Screen pixels per reference unit (1 for world canvases).</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            if (root.renderMode == CanvasRenderMode.WorldSpace) return 1f;
            var screen = root.gameObject.World.Screen;
            return ScaleFor(screen.Width, screen.Height, root.referenceResolution, root.matchWidthOrHeight, root.minAspect);
        }
    }

    /// <summary>Pixels per reference unit for a screen size.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float match, float minAspect = 0f)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float m = Math.Clamp(match, 0f, 1f);
        float byWidth = MathF.Log2(screenWidth / reference.X);
        float byHeight = MathF.Log2(screenHeight / reference.Y);
        float scale = MathF.Pow(2f, byWidth + (byHeight - byWidth) * m);
        // the layout's height at that scale must still have minAspect of width beside it
        if (minAspect > 0f && float.IsFinite(minAspect)) scale = MathF.Min(scale, screenWidth / (reference.Y * minAspect));
        return scale;
    }

    /// <summary>Whether this canvas and every canvas above it are enabled.</summary>
    public bool IsShown()
    {
        if (!isActiveAndEnabled) return false;
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && !c.enabled) return false;
        }
        return true;
    }

    /// <summary>Every element of this canvas under a screen point, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<UiHit> results)
    {
        results.Clear();
        UiSystem.Of(World).RaycastAll(screenPoint, results, this);
    }

    internal Vector2 RootSize()
    {
        if (renderMode == CanvasRenderMode.WorldSpace) return RectTransform.Of(gameObject).sizeDelta;
        var screen = World.Screen;
        float s = ScaleFor(screen.Width, screen.Height, referenceResolution, matchWidthOrHeight, minAspect);
        return new Vector2(screen.Width / s, screen.Height / s);
    }

    /// <summary>Puts a screen canvas over the whole screen: centre at the screen's centre, scaled to pixels.</summary>
    internal void PlaceOnScreen()
    {
        if (renderMode != CanvasRenderMode.ScreenSpace) return;
        var rt = RectTransform.Of(gameObject);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var screen = World.Screen;
        float s = ScaleFor(screen.Width, screen.Height, referenceResolution, matchWidthOrHeight, minAspect);
        var t = transform;
        var centre = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
        if (t.position != centre) t.position = centre;
        if (t.rotation != Quaternion.Identity) t.rotation = Quaternion.Identity;
        var ps = t.parent?.lossyScale ?? Vector3.One;
        var want = new Vector3(s / Nz(ps.X), s / Nz(ps.Y), 1f / Nz(ps.Z));
        if (t.localScale != want) t.localScale = want;
    }

    private static float Nz(float v) => MathF.Abs(v) < 1e-9f ? 1f : v;

    protected internal override void OnCreated() => RectTransform.Of(gameObject);
    protected internal override void OnEnabled() => UiSystem.Of(World).Register(this);
    protected internal override void OnDisabled() => UiSystem.Of(World).Unregister(this);
}
