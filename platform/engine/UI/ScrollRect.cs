using System.Numerics;

namespace Quiver.Engine.UI;

public enum ScrollMovement { Clamped, Elastic }

/// <summary>
/// A view that scrolls its <see cref="content"/> inside <see cref="viewport"/> (its direct parent) with the
/// mouse wheel and by dragging, with a glide after a flick. Put a <see cref="RectMask"/>
/// on the viewport so items outside it are hidden and cannot be tapped. A drag that starts
/// on an item scrolls the list and does not click the item.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    IPointerDownHandler, IUiLayoutHook
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Elastic;
    /// <summary>Seconds the list takes to settle back after being pulled past its end.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Reference pixels per wheel notch.</summary>
    public float scrollSensitivity = 80f;

    private bool _dragging;
    private Vector2 _velocity;
    private Vector2 _settleVelocity;

    public RectTransform View => viewport is not null && !viewport.IsDestroyed ? viewport : RectTransform.Of(gameObject);

    /// <summary>
    /// 0 to 1 along each axis: x 0 is the left end, y 1 is the top (the start of a list).
    /// </summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content is null) return new Vector2(0, 1);
            var (min, max, offset) = Bounds();
            float nx = max.X - min.X > 0.5f ? (offset.X - min.X) / (max.X - min.X) : 0f;
            float ny = max.Y - min.Y > 0.5f ? (offset.Y - min.Y) / (max.Y - min.Y) : 0f;
            return new Vector2(Math.Clamp(nx, 0, 1), 1f - Math.Clamp(ny, 0, 1));
        }
    }

    public void StopMovement() { _velocity = Vector2.Zero; _settleVelocity = Vector2.Zero; }

    /// <summary>Jumps to the start of the list (top, left).</summary>
    public void ScrollToStart()
    {
        if (content is null) return;
        StopMovement();
        var (min, max, offset) = Bounds();
        Move(new Vector2(horizontal ? offset.X - min.X : 0, vertical ? min.Y - offset.Y : 0));
    }

    public void OnPointerDown(PointerEventData e) => StopMovement();

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        StopMovement();
    }

    public void OnDrag(PointerEventData e)
    {
        if (content is null) return;
        var d = ToLocal(e.delta);
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        if (movementType == ScrollMovement.Elastic)
        {
            // pulling past an end meets growing resistance
            var over = Overshoot();
            if (over.X != 0 && MathF.Sign(d.X) == MathF.Sign(over.X)) d.X *= Resistance(over.X);
            if (over.Y != 0 && MathF.Sign(d.Y) == MathF.Sign(over.Y)) d.Y *= Resistance(over.Y);
        }
        Move(d);
        float dt = World.Clock.UnscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, d / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content is null) return;
        var d = new Vector2(0, -e.scrollDelta.Y * scrollSensitivity);
        if (!vertical) d = new Vector2(e.scrollDelta.Y * scrollSensitivity, 0);
        StopMovement();
        Move(d);
        Clamp();
    }

    protected internal override void OnFrame()
    {
        if (content is null || _dragging) return;
        float dt = World.Clock.UnscaledDeltaTime;
        if (dt <= 0) return;
        var over = Overshoot();
        if (movementType == ScrollMovement.Elastic && (over.X != 0 || over.Y != 0))
        {
            _velocity = Vector2.Zero;
            var target = -over;
            float sx = MathQ.SmoothDamp(0, target.X, ref _settleVelocity.X, MathF.Max(0.01f, elasticity), dt);
            float sy = MathQ.SmoothDamp(0, target.Y, ref _settleVelocity.Y, MathF.Max(0.01f, elasticity), dt);
            if (MathF.Abs(target.X - sx) < 0.5f) sx = target.X;
            if (MathF.Abs(target.Y - sy) < 0.5f) sy = target.Y;
            Move(new Vector2(sx, sy));
            return;
        }
        if (inertia && _velocity.LengthSquared() > 1f)
        {
            _velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
            Move(_velocity * dt);
            if (movementType == ScrollMovement.Clamped) Clamp();
        }
        else _velocity = Vector2.Zero;
    }

    int IUiLayoutHook.LayoutOrder => 30;

    void IUiLayoutHook.OnUiLayout(RectTransform rt)
    {
        if (movementType == ScrollMovement.Clamped || !_dragging && _velocity == Vector2.Zero && _settleVelocity == Vector2.Zero) Clamp();
    }

    private void Clamp()
    {
        var over = Overshoot();
        if (over != Vector2.Zero) Move(-over);
    }

    private static float Resistance(float over) => 1f / (1f + MathF.Abs(over) / 120f);

    private Vector2 ToLocal(Vector2 screenDelta)
    {
        var s = View.transform.lossyScale;
        return new Vector2(MathF.Abs(s.X) > 1e-6f ? screenDelta.X / s.X : 0, MathF.Abs(s.Y) > 1e-6f ? screenDelta.Y / s.Y : 0);
    }

    private void Move(Vector2 d)
    {
        if (content is null || d == Vector2.Zero) return;
        // moving the transform is enough: the next layout takes it in as the anchored position
        var lp = content.transform.localPosition;
        content.transform.localPosition = new Vector3(lp.X + d.X, lp.Y + d.Y, lp.Z);
    }

    /// <summary>
    /// The range the content's offset may take and where it is. The offset is measured so that
    /// min keeps the top (or left) edges together and max shows the far end.
    /// </summary>
    private (Vector2 min, Vector2 max, Vector2 offset) Bounds()
    {
        var view = View.rect;
        var c = content!;
        var cr = c.rect;
        var lp = c.transform.localPosition;
        // the content's rectangle in the viewport's space (it is a direct child of it)
        float left = lp.X + cr.xMin, top = lp.Y + cr.yMax;
        // vertical: offset = how far the content's top sits above the view's top
        float offY = top - view.yMax;
        float maxY = MathF.Max(0, cr.height - view.height);
        // horizontal: offset = how far the content's left sits left of the view's left
        float offX = view.xMin - left;
        float maxX = MathF.Max(0, cr.width - view.width);
        return (Vector2.Zero, new Vector2(maxX, maxY), new Vector2(offX, offY));
    }

    /// <summary>How far the content is past its allowed range (in the direction to undo it).</summary>
    private Vector2 Overshoot()
    {
        if (content is null) return Vector2.Zero;
        var (min, max, offset) = Bounds();
        float ox = 0, oy = 0;
        if (horizontal)
        {
            if (offset.X < min.X) ox = offset.X - min.X;
            else if (offset.X > max.X) ox = offset.X - max.X;
            ox = -ox; // moving the content right lowers the offset
        }
        if (vertical)
        {
            if (offset.Y < min.Y) oy = offset.Y - min.Y;
            else if (offset.Y > max.Y) oy = offset.Y - max.Y;
        }
        return new Vector2(ox, oy);
    }
}
