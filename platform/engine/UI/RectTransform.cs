using System.Numerics;

namespace Quiver.Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed relative to its parent's rectangle. Anchors are
/// fractions of the parent's rectangle; the pivot is a fraction of this one. With both
/// anchors at one point the size is <see cref="sizeDelta"/>; apart, the element stretches
/// with its parent and <see cref="sizeDelta"/> is what it adds to the anchored span.
/// Rotation and scale are the object's own transform, applied about the pivot.
///
/// The transform's local position follows <see cref="anchoredPosition"/> at every layout
/// (each frame and before drawing). Code that moves the transform directly (tweens, flows)
/// is honoured: the next layout turns the move back into an anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    private Vector2 _written;
    // the size content gave before a layout group first took over, kept as what it asks for
    internal Vector2? _authoredSize;
    private Vector2 _lastReference;
    private bool _laidOut;

    /// <summary>The element's rectangle in its own space: the pivot is the origin.</summary>
    public UiRect rect
    {
        get
        {
            var size = Size();
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public float width { get => Size().X; set => SetSizeWithCurrentAnchors(UiAxis.Horizontal, value); }
    public float height { get => Size().Y; set => SetSizeWithCurrentAnchors(UiAxis.Vertical, value); }

    /// <summary>Sets the rectangle's size along one axis, whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(UiAxis axis, float size)
    {
        var parent = ParentRect(out bool hasParent);
        if (axis == UiAxis.Horizontal)
            sizeDelta.X = size - (hasParent ? parent.width * (anchorMax.X - anchorMin.X) : 0f);
        else
            sizeDelta.Y = size - (hasParent ? parent.height * (anchorMax.Y - anchorMin.Y) : 0f);
    }

    /// <summary>Anchors the element to fill its parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Anchors and pivots the element at one point of its parent (0,0 lower left, 1,1 upper right).</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>The canvas this element is drawn on (the nearest, nested or not).</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>
    /// World corners: lower left, upper left, upper right, lower right. On a screen canvas
    /// world units are screen pixels with the origin at the lower left.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The world rectangle that holds the element (for screen canvases: pixels).</summary>
    public UiRect WorldBounds()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The world position of the rectangle's centre (for screen canvases: the pixel to tap).</summary>
    public Vector2 WorldCenter()
    {
        var c = rect.center;
        var p = transform.TransformPoint(new Vector3(c.X, c.Y, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether a screen point falls inside the rectangle (screen canvases).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var local = transform.InverseTransformPoint(new Vector3(screenPoint, 0));
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The rectangle of an object, added with defaults when it has none yet.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    // ---- layout ----

    internal Vector2 Size()
    {
        var cv = gameObject.GetComponent<Canvas>();
        if (cv is not null && cv.isRootCanvas) return cv.RootSize();
        var parent = ParentRect(out bool hasParent);
        if (!hasParent) return sizeDelta;
        return new Vector2(parent.width * (anchorMax.X - anchorMin.X) + sizeDelta.X,
                           parent.height * (anchorMax.Y - anchorMin.Y) + sizeDelta.Y);
    }

    /// <summary>The nearest ancestor rectangle, in that ancestor's space.</summary>
    internal UiRect ParentRect(out bool found)
    {
        var cv = gameObject.GetComponent<Canvas>();
        if (cv is not null && cv.isRootCanvas) { found = false; return default; }
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var prt = t.gameObject.GetComponent<RectTransform>();
            if (prt is not null && !prt.IsDestroyed) { found = true; return prt.rect; }
        }
        found = false;
        return default;
    }

    /// <summary>The point of the parent's rectangle that the anchored position is measured from.</summary>
    internal Vector2 AnchorReference()
    {
        var p = ParentRect(out bool found);
        if (!found) return Vector2.Zero;
        var a = p.PointAt(anchorMin);
        var b = p.PointAt(anchorMax);
        return a + (b - a) * pivot;
    }

    /// <summary>Writes the anchored position into the transform, first taking in any direct move of it.</summary>
    internal void SyncTransform()
    {
        var reference = AnchorReference();
        var lp = transform.localPosition;
        var current = new Vector2(lp.X, lp.Y);
        if (_laidOut)
        {
            if (current != _written) anchoredPosition = current - _lastReference;
        }
        else if (current != Vector2.Zero && anchoredPosition == Vector2.Zero)
        {
            // placed by code before its first layout (instantiated at a position)
            anchoredPosition = current - reference;
        }
        var wanted = reference + anchoredPosition;
        if (wanted != current) transform.localPosition = new Vector3(wanted.X, wanted.Y, lp.Z);
        _written = wanted;
        _lastReference = reference;
        _laidOut = true;
    }

    /// <summary>Places a slot given from the parent's upper-left corner (layout groups use this).</summary>
    internal void SetSlotFromTopLeft(float x, float yFromTop, float w, float h)
    {
        _authoredSize ??= Size();
        anchorMin = anchorMax = new Vector2(0f, 1f);
        sizeDelta = new Vector2(w, h);
        anchoredPosition = new Vector2(x + pivot.X * w, -yFromTop - (1f - pivot.Y) * h);
    }
}
