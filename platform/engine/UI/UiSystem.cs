using System.Numerics;

namespace Quiver.Engine.UI;

/// <summary>
/// The UI of one world: lays out every canvas, keeps the list of what is drawn in which
/// order, answers which element is under a screen point, and turns the pointer into
/// element events. It joins the world with the first canvas.
///
/// Order: screen canvases draw over world canvases; among each, lower sort orders first,
/// then the canvas enabled first; within a canvas, parents before children and earlier
/// siblings before later ones. The topmost element under the pointer is the last drawn
/// that can take input: active, enabled, not of zero size, a raycast target, not under a
/// canvas group that lets the pointer through and not clipped away by a mask.
///
/// Pointer rules: a press goes to the first object, from the hit element upward, that takes
/// presses; a click is delivered on release only if the release lands on the object that
/// took the press; a drag starts after the pointer moved <see cref="DragThreshold"/> pixels
/// and then goes to the first object upward that takes drags; a drag that another object
/// takes cancels the pending click.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private int _nextRegistration;
    private readonly List<Canvas> _batches = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<UiRect> _clips = new();
    private readonly List<IUiLayoutHook> _hooks = new();
    private Component[] _sendBuffer = new Component[8];
    private int _sendDepth;
    private int _layoutFrame = -1, _layoutWidth, _layoutHeight;
    private bool _inLayout;

    private readonly PointerEventData _data = new();
    private readonly List<UiHit> _hits = new();
    private readonly List<SceneObject> _hovered = new(), _hoverNext = new();
    private SceneObject? _pressTarget, _dragTarget;
    private bool _clickEligible, _dragging, _pressActive;

    private static readonly Comparison<Canvas> BatchOrder = static (a, b) =>
    {
        int wa = a.rootCanvas.renderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
        int wb = b.rootCanvas.renderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
        if (wa != wb) return wa.CompareTo(wb);
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        return a._registration.CompareTo(b._registration);
    };

    private UiSystem(World world) => _world = world;

    /// <summary>The UI of a world, made on first use.</summary>
    public static UiSystem Of(World world)
    {
        var s = world.GetService<UiSystem>();
        if (s is not null) return s;
        s = new UiSystem(world);
        world.ClaimService(s);
        world.AddSystem(s);
        world.AddSystem(new LateLayout(s));
        return s;
    }

    public static UiSystem Current => Of(World.Current);

    public FramePhase Phase => FramePhase.Input;
    public int Order => 100;

    /// <summary>Text metrics for layout; the desktop host puts in the real font's.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproxTextMeasurer.Instance;

    /// <summary>Pixels the pointer must travel while pressed before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>How world canvases reach the screen: a registered projection, else the main camera.</summary>
    public IWorldToScreen Projection => _world.GetService<IWorldToScreen>() ?? (_mainCamera ??= new MainCameraProjection(_world));

    private MainCameraProjection? _mainCamera;

    private sealed class MainCameraProjection(World world) : IWorldToScreen
    {
        public bool WorldToScreen(Vector3 p, out Vector2 screen, out float depth)
        {
            var s = CameraBrain.Of(world).MainPose.WorldToScreenPoint(p, world.Screen.Width, world.Screen.Height);
            screen = new Vector2(s.X, s.Y);
            depth = s.Z;
            return s.Z > 0;
        }
    }

    /// <summary>Everything drawn this frame, bottom first.</summary>
    public IReadOnlyList<UiDrawItem> DrawItems => _items;
    public UiRect ClipRect(int index) => _clips[index];
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The object the pointer was over at the last input step (null: the 3D view).</summary>
    public SceneObject? PointerOver => _hovered.Count > 0 ? _hovered[0] : null;
    public bool IsPointerOverUi => PointerOver is not null;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._registration = _nextRegistration++;
        _canvases.Add(c);
        _layoutFrame = -1;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _layoutFrame = -1;
    }

    // ---- layout ----

    /// <summary>Lays out everything now, unless that was already done this frame at this screen size.</summary>
    public void EnsureLayout()
    {
        if (_layoutFrame == _world.Clock.FrameCount && _layoutWidth == _world.Screen.Width && _layoutHeight == _world.Screen.Height) return;
        UpdateLayout();
    }

    /// <summary>Lays out every canvas and rebuilds the drawing order.</summary>
    public void UpdateLayout()
    {
        if (_inLayout) return;
        _inLayout = true;
        try
        {
            _layoutFrame = _world.Clock.FrameCount;
            _layoutWidth = _world.Screen.Width;
            _layoutHeight = _world.Screen.Height;
            for (int i = 0; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                if (c.IsDestroyed || !c.isRootCanvas) continue;
                LayoutNode(c.transform, isRoot: true);
            }
            BuildDrawList();
        }
        finally { _inLayout = false; }
    }

    private void LayoutNode(Transform t, bool isRoot)
    {
        var o = t.gameObject;
        if (o.IsDestroyed || !o.activeSelf) return;
        if (!isRoot)
        {
            var cv = o.GetComponent<Canvas>();
            if (cv is not null && !cv.enabled) return;
        }
        var rt = o.GetComponent<RectTransform>();
        if (rt is not null)
        {
            if (isRoot) o.GetComponent<Canvas>()!.PlaceOnScreen();
            else rt.SyncTransform();
            RunHooks(o, rt);
        }
        for (int i = 0; i < t.childCount; i++) LayoutNode(t.GetChild(i), isRoot: false);
    }

    private void RunHooks(SceneObject o, RectTransform rt)
    {
        _hooks.Clear();
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUiLayoutHook h && !comps[i].IsDestroyed && comps[i].enabled) _hooks.Add(h);
        if (_hooks.Count == 0) return;
        // few hooks per object: insertion sort keeps this free of allocations
        for (int i = 1; i < _hooks.Count; i++)
        {
            var h = _hooks[i];
            int j = i - 1;
            while (j >= 0 && _hooks[j].LayoutOrder > h.LayoutOrder) { _hooks[j + 1] = _hooks[j]; j--; }
            _hooks[j + 1] = h;
        }
        int n = _hooks.Count;
        for (int i = 0; i < n; i++)
        {
            var h = _hooks[i];
            try { h.OnUiLayout(rt); }
            catch (HookException) { throw; }
            catch (Exception e) { _world.ReportError(h as Component, e); }
        }
        _hooks.Clear();
    }

    private struct Walk
    {
        public float alpha;
        public bool blocks;
        public Color tint;
        public float desaturation;
        public int clip;
        public Matrix4x4 adjust;
        public bool adjusted;
    }

    private void BuildDrawList()
    {
        _items.Clear();
        _clips.Clear();
        _batches.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            if (c.isRootCanvas || (c.overrideSorting && c.IsShown())) _batches.Add(c);
        }
        if (_batches.Count > 1) _batches.Sort(BatchOrder);
        for (int b = 0; b < _batches.Count; b++)
        {
            var c = _batches[b];
            var w = new Walk { alpha = 1f, blocks = true, tint = Color.White, clip = -1, adjust = Matrix4x4.Identity };
            if (!c.isRootCanvas) InheritFromAncestors(c, ref w);
            bool world = c.rootCanvas.renderMode == CanvasRenderMode.WorldSpace;
            EmitNode(c.transform, c, world, w, isBatchRoot: true);
        }
    }

    private void InheritFromAncestors(Canvas c, ref Walk w)
    {
        var parent = c.transform.parent?.gameObject;
        if (parent is null) return;
        w.alpha = CanvasGroup.EffectiveAlpha(parent);
        w.blocks = CanvasGroup.AllowsRaycasts(parent);
        UiRect? clip = null;
        for (var t = c.transform.parent; t is not null; t = t.parent)
        {
            var m = t.gameObject.GetComponent<RectMask>();
            if (m is null || !m.enabled) continue;
            var r = RectTransform.Of(t.gameObject).WorldBounds();
            clip = clip is UiRect k ? k.Intersect(r) : r;
        }
        if (clip is UiRect cr) { _clips.Add(cr); w.clip = _clips.Count - 1; }
    }

    private void EmitNode(Transform t, Canvas batch, bool worldSpace, Walk w, bool isBatchRoot)
    {
        var o = t.gameObject;
        if (o.IsDestroyed || !o.activeSelf) return;
        if (!isBatchRoot)
        {
            var cv = o.GetComponent<Canvas>();
            if (cv is not null && (!cv.enabled || cv.overrideSorting)) return;
        }
        var group = o.GetComponent<CanvasGroup>();
        if (group is not null && group.enabled)
        {
            if (group.ignoreParentGroups) { w.alpha = 1f; w.blocks = true; }
            w.alpha *= Math.Clamp(group.alpha, 0f, 1f);
            w.blocks &= group.blocksRaycasts;
        }
        var sel = o.GetComponent<Selectable>();
        if (sel is not null && sel.enabled)
        {
            w.tint = w.tint * sel.CurrentTint;
            w.desaturation = MathF.Max(w.desaturation, sel.CurrentDesaturation);
            float s = sel.CurrentScale;
            if (MathF.Abs(s - 1f) > 1e-4f)
            {
                var pivotWorld = t.TransformPoint(Vector3.Zero);
                var a = Matrix4x4.CreateTranslation(-pivotWorld) * Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(pivotWorld);
                w.adjust = w.adjusted ? a * w.adjust : a;
                w.adjusted = true;
            }
        }
        if (!worldSpace)
        {
            var mask = o.GetComponent<RectMask>();
            if (mask is not null && mask.enabled)
            {
                var r = RectTransform.Of(o).WorldBounds();
                if (w.clip >= 0) r = _clips[w.clip].Intersect(r);
                _clips.Add(r);
                w.clip = _clips.Count - 1;
            }
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.IsDestroyed || !g.enabled) continue;
            var m = t.localToWorldMatrix;
            if (w.adjusted) m *= w.adjust;
            _items.Add(new UiDrawItem(g, batch, m, w.alpha, w.tint, w.desaturation, w.clip, w.blocks, worldSpace));
        }
        for (int i = 0; i < t.childCount; i++) EmitNode(t.GetChild(i), batch, worldSpace, w, isBatchRoot: false);
    }

    // ---- hit testing ----

    /// <summary>The topmost element under a screen point that can take the pointer, or null.</summary>
    public UiHit? Raycast(Vector2 screenPoint)
    {
        _hits.Clear();
        RaycastAll(screenPoint, _hits, null, firstOnly: true);
        return _hits.Count > 0 ? _hits[0] : null;
    }

    /// <summary>Every element under a screen point that can take the pointer, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiHit> results) => RaycastAll(screenPoint, results, null, firstOnly: false);

    internal void RaycastAll(Vector2 p, List<UiHit> results, Canvas? only, bool firstOnly = false)
    {
        EnsureLayout();
        Canvas? onlyRoot = only?.rootCanvas;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            var g = it.graphic;
            if (!it.blocksRaycasts || !g.raycastTarget || g.IsDestroyed || !g.isActiveAndEnabled) continue;
            if (onlyRoot is not null && it.canvas.rootCanvas != onlyRoot) continue;
            if (it.clip >= 0 && !_clips[it.clip].Contains(p)) continue;
            if (!Hits(it, p)) continue;
            results.Add(new UiHit(g.gameObject, g, it.canvas, p, i));
            if (firstOnly) return;
        }
    }

    private bool Hits(in UiDrawItem it, Vector2 p)
    {
        var g = it.graphic;
        var r = g.rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return false;
        var m = g.transform.localToWorldMatrix;
        if (!it.worldSpace)
        {
            // the element's plane seen flat: a 2D affine map and its inverse
            float det = m.M11 * m.M22 - m.M21 * m.M12;
            if (MathF.Abs(det) < 1e-9f) return false;
            float dx = p.X - m.M41, dy = p.Y - m.M42;
            float lx = (dx * m.M22 - dy * m.M21) / det;
            float ly = (dy * m.M11 - dx * m.M12) / det;
            return r.Contains(new Vector2(lx, ly));
        }
        var proj = Projection;
        Span<Vector2> q = stackalloc Vector2[4];
        if (!proj.WorldToScreen(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m), out q[0], out _)) return false;
        if (!proj.WorldToScreen(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m), out q[1], out _)) return false;
        if (!proj.WorldToScreen(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m), out q[2], out _)) return false;
        if (!proj.WorldToScreen(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m), out q[3], out _)) return false;
        return InConvexQuad(q, p);
    }

    private static bool InConvexQuad(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) & 3];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-6f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return sign != 0;
    }

    // ---- pointer events ----

    public void Tick(World world, float deltaTime)
    {
        UpdateLayout();
        var input = world.Input;
        var pos = input.Position;
        var hit = Raycast(pos);
        var over = hit?.gameObject;
        var d = _data;
        d.position = pos;
        d.delta = input.Delta;
        d.scrollDelta = Vector2.Zero;
        d.hit = hit;
        d.pointerEnter = over;

        UpdateHover(over);

        if (input.PressedThisFrame) Press(over, pos);
        else if (input.Pressed && _pressActive) Move(pos);

        if (input.ReleasedThisFrame && _pressActive) Release(over);

        if (input.ScrollDelta != Vector2.Zero && over is not null)
        {
            d.scrollDelta = input.ScrollDelta;
            SendUp(over, PointerEventType.Scroll);
            d.scrollDelta = Vector2.Zero;
        }
    }

    private void UpdateHover(SceneObject? over)
    {
        _hoverNext.Clear();
        for (var t = over?.transform; t is not null; t = t.parent) _hoverNext.Add(t.gameObject);
        for (int i = 0; i < _hovered.Count; i++)
        {
            var o = _hovered[i];
            if (!_hoverNext.Contains(o) && o.Alive()) Send(o, PointerEventType.PointerExit);
        }
        for (int i = _hoverNext.Count - 1; i >= 0; i--)
        {
            var o = _hoverNext[i];
            if (!_hovered.Contains(o)) Send(o, PointerEventType.PointerEnter);
        }
        _hovered.Clear();
        _hovered.AddRange(_hoverNext);
    }

    private void Press(SceneObject? over, Vector2 pos)
    {
        var d = _data;
        _pressActive = true;
        _dragging = false;
        d.dragging = false;
        d.pressPosition = pos;
        d.delta = Vector2.Zero;
        _clickEligible = true;
        _pressTarget = null;
        _dragTarget = null;
        if (over is null) { d.pointerPress = null; d.pointerDrag = null; return; }
        var down = FindHandler(over, PointerEventType.PointerDown);
        _pressTarget = down ?? FindHandler(over, PointerEventType.PointerClick) ?? FindHandler(over, PointerEventType.PointerUp);
        _dragTarget = FindHandler(over, PointerEventType.Drag) ?? FindHandler(over, PointerEventType.BeginDrag);
        d.pointerPress = _pressTarget;
        d.pointerDrag = _dragTarget;
        if (down is not null) Send(down, PointerEventType.PointerDown);
    }

    private void Move(Vector2 pos)
    {
        var d = _data;
        if (!_dragging && _dragTarget is not null && _dragTarget.Alive()
            && Vector2.Distance(pos, d.pressPosition) >= DragThreshold)
        {
            _dragging = true;
            d.dragging = true;
            Send(_dragTarget, PointerEventType.BeginDrag);
            if (_pressTarget is not null && _pressTarget != _dragTarget)
            {
                // the drag belongs to another object (a list being scrolled): the press is off
                if (_pressTarget.Alive()) Send(_pressTarget, PointerEventType.PointerUp);
                _pressTarget = null;
                d.pointerPress = null;
                _clickEligible = false;
            }
        }
        if (_dragging && d.delta != Vector2.Zero && _dragTarget.Alive()) Send(_dragTarget!, PointerEventType.Drag);
    }

    private void Release(SceneObject? over)
    {
        var d = _data;
        var press = _pressTarget;
        if (press.Alive())
        {
            Send(press!, PointerEventType.PointerUp);
            var click = over is null ? null : FindHandler(over, PointerEventType.PointerClick);
            if (_clickEligible && click == press && press.Alive()) Send(press!, PointerEventType.PointerClick);
        }
        if (_dragging && _dragTarget.Alive()) Send(_dragTarget!, PointerEventType.EndDrag);
        _pressActive = false;
        _dragging = false;
        d.dragging = false;
        _pressTarget = null;
        _dragTarget = null;
        d.pointerPress = null;
        d.pointerDrag = null;
    }

    /// <summary>The first object from <paramref name="start"/> upward with a live component taking the event.</summary>
    public static SceneObject? FindHandler(SceneObject start, PointerEventType type)
    {
        for (var t = start.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (Takes(comps[i], type)) return t.gameObject;
        }
        return null;
    }

    private void SendUp(SceneObject start, PointerEventType type)
    {
        var target = FindHandler(start, type);
        if (target is not null) Send(target, type);
    }

    private static bool Takes(Component c, PointerEventType type)
    {
        if (c.IsDestroyed || !c.isActiveAndEnabled) return false;
        bool implements = type switch
        {
            PointerEventType.PointerDown => c is IPointerDownHandler,
            PointerEventType.PointerUp => c is IPointerUpHandler,
            PointerEventType.PointerEnter => c is IPointerEnterHandler,
            PointerEventType.PointerExit => c is IPointerExitHandler,
            PointerEventType.PointerClick => c is IPointerClickHandler,
            PointerEventType.BeginDrag => c is IBeginDragHandler,
            PointerEventType.Drag => c is IDragHandler,
            PointerEventType.EndDrag => c is IEndDragHandler,
            _ => c is IScrollHandler,
        };
        return implements && (c is not IPointerEventFilter f || f.Handles(type));
    }

    private void Send(SceneObject target, PointerEventType type)
    {
        var comps = target.Components;
        int n = comps.Count;
        // handlers may add or remove components, or cause events of their own: each send
        // calls the components there were, from its own copy
        Component[] buf;
        if (_sendDepth == 0)
        {
            if (_sendBuffer.Length < n) _sendBuffer = new Component[Math.Max(n, _sendBuffer.Length * 2)];
            buf = _sendBuffer;
        }
        else buf = new Component[n];
        for (int i = 0; i < n; i++) buf[i] = comps[i];
        _sendDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = buf[i];
                if (!Takes(c, type)) continue;
                try { Deliver(c, type, _data); }
                catch (HookException) { throw; }
                catch (Exception e) { _world.ReportError(c, e); }
            }
        }
        finally
        {
            _sendDepth--;
            Array.Clear(buf, 0, n);
        }
    }

    private static void Deliver(Component c, PointerEventType type, PointerEventData e)
    {
        switch (type)
        {
            case PointerEventType.PointerDown: ((IPointerDownHandler)c).OnPointerDown(e); break;
            case PointerEventType.PointerUp: ((IPointerUpHandler)c).OnPointerUp(e); break;
            case PointerEventType.PointerEnter: ((IPointerEnterHandler)c).OnPointerEnter(e); break;
            case PointerEventType.PointerExit: ((IPointerExitHandler)c).OnPointerExit(e); break;
            case PointerEventType.PointerClick: ((IPointerClickHandler)c).OnPointerClick(e); break;
            case PointerEventType.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(e); break;
            case PointerEventType.Drag: ((IDragHandler)c).OnDrag(e); break;
            case PointerEventType.EndDrag: ((IEndDragHandler)c).OnEndDrag(e); break;
            default: ((IScrollHandler)c).OnScroll(e); break;
        }
    }

    // ---- reading what is shown ----

    /// <summary>Texts a player can see now (drawn with some alpha, not empty), bottom first.</summary>
    public void VisibleTexts(List<Text> into)
    {
        EnsureLayout();
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.graphic is Text t && !string.IsNullOrEmpty(t.text) && it.FinalColor(t.color).a > 0.01f && t.isActiveAndEnabled)
                into.Add(t);
        }
    }

    /// <summary>Whether some visible text reads exactly this.</summary>
    public bool IsTextShown(string text)
    {
        EnsureLayout();
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.graphic is Text t && t.text == text && it.FinalColor(t.color).a > 0.01f && t.isActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>The visible button whose label (a text in its subtree) reads this, or null.</summary>
    public Button? FindButton(string label)
    {
        EnsureLayout();
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.graphic is not Text t || t.text != label || it.FinalColor(t.color).a <= 0.01f) continue;
            var b = t.gameObject.GetComponentInParent<Button>();
            if (b is not null && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>Runs the layout after the frame's logic so positions and sizes read true at its end.</summary>
    private sealed class LateLayout(UiSystem ui) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Late;
        public int Order => 1000;
        public void Tick(World world, float deltaTime) => ui.UpdateLayout();
    }
}
