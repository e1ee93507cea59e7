/*
 * Drives components from first activation to destruction. Activation runs OnCreated once, enrols
 * the component in one list per frame hook it overrides, runs OnEnabled and queues its first-frame
 * call; FlushStarts works that queue off, and Dispatch skips components that have not been through
 * it. Destroy requests wait until FlushDestroys, which disables, runs OnDestroyed, marks the
 * component destroyed and then disposes what it still owns. Hooks run inline and can enable,
 * disable or destroy others in the middle of a walk, so the walks use copies and check the flags
 * again.
 */
namespace Quiver.Engine;

/// <summary>
/// Brings components alive, keeps the list of those that get per-frame calls, and runs
/// deferred destroys. Every hook goes through <see cref="Call"/> so that one faulty
/// component logs its error instead of stopping the frame.
/// </summary>
public sealed class Lifecycle
{
    private readonly World _world;
    // one list per per-frame hook, holding only components whose class overrides it
    private readonly List<Component>[] _hookLists = { new(), new(), new() };
    /// <summary>
    /// Snapshot that Dispatch walks; it grows when needed and is reused between calls.
    /// </summary>
    private Component[] _buffer = new Component[64];
    private int _liveCount;
    private readonly List<Component> _startQueue = new();
    /// <summary>
    /// The batch FlushStarts is running, kept apart so hooks can add to _startQueue meanwhile.
    /// </summary>
    private readonly List<Component> _startBuffer = new();
    private readonly List<EngineObject> _destroyQueue = new();

    internal Lifecycle(World world) => _world = world;

    /// <summary>Components that are enabled on active objects, in the order they were enabled.</summary>
    public int LiveCount => _liveCount;

    /// <summary>
    /// Calling this on a live component does nothing, thanks to the _created and _liveEnabled
    /// flags. OnCreated needs only an active object: it runs even when the component's own enabled
    /// flag is off.
    /// </summary>
    internal void Activate(Component c)
    {
        if (c._destroyed || !c.gameObject.activeInHierarchy) return;
        if (!c._created)
        {
            // Set before the hook, so that a hook which leads back here does not run OnCreated
            // twice.
            c._created = true;
            Call(c, static x => x.OnCreated());
            if (c._destroyed || !c.gameObject.activeInHierarchy) return;
        }
        // OnCreated may have toggled enabled and so gone through Enable already; _liveEnabled
        // stops a second pass.
        if (c.enabled && !c._liveEnabled) Enable(c);
    }

    private void Enable(Component c)
    {
        // The flag, count and lists are complete before OnEnabled runs, so a hook that disables
        // its own component finds everything Disable has to undo.
        c._liveEnabled = true;
        _liveCount++;
        var hooks = HookTable.Of(c.GetType());
        for (int h = 0; h < 3; h++)
        {
            if (!hooks[h]) continue;
            var list = _hookLists[h];
            // Remembers the position in the list, so Disable can remove the component without a
            // search.
            c._hookIndex[h] = list.Count;
            list.Add(c);
        }
        Call(c, static x => x.OnEnabled());
        // OnEnabled may have disabled the component again, hence the check of _liveEnabled.
        // _startQueued keeps one entry when a component is switched off and on before the next
        // flush.
        if (!c._started && !c._startQueued && c._liveEnabled)
        {
            c._startQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c._liveEnabled) return;
        c._liveEnabled = false;
        _liveCount--;
        for (int h = 0; h < 3; h++)
        {
            int i = c._hookIndex[h];
            if (i < 0) continue;
            var list = _hookLists[h];
            int last = list.Count - 1;
            if (i <= last && list[i] == c)
            {
                // Fills the gap with the last entry: removing A from [A, B, C] gives [C, B], and
                // C's stored index becomes 0. The list therefore does not keep the order of
                // enabling. When c is itself last, it gets its own index back here, so the reset
                // to -1 must come afterwards.
                list[i] = list[last];
                list[i]._hookIndex[h] = i;
                list.RemoveAt(last);
            }
            c._hookIndex[h] = -1;
        }
        Call(c, static x => x.OnDisabled());
        // after the hook, as a hand-written unsubscribe at its end would be
        ReleaseOwned(c, ref c._ownedUntilDisabled);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // On an inactive object only the flag changes; ActivateTree reads it when the object
        // becomes active.
        if (c._destroyed || !c.gameObject.activeInHierarchy) return;
        if (c.enabled) Activate(c);
        else Disable(c);
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool nowActive)
    {
        if (nowActive) ActivateTree(root);
        else DeactivateTree(root);
    }

    private void ActivateTree(SceneObject o)
    {
        if (o._destroyed || !o._activeSelf) return;
        // a hook may add components or children; walk copies
        var comps = Copy(o._components, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                // A hook may have switched the object off. Returning skips its remaining
                // components and its children, and the finally block still gives the array back.
                if (!o.activeInHierarchy) return;
                Activate(comps[i]);
            }
        }
        finally { Return(comps, n); }
        var children = Copy(o.transform._children, out int m);
        try
        {
            for (int i = 0; i < m; i++)
                if (children[i].gameObject.activeInHierarchy) ActivateTree(children[i].gameObject);
        }
        finally { Return(children, m); }
    }

    // Objects come and go all through play (arrows, sounds, effects): the copies a walk needs
    // come from a pool, so bringing an object alive or destroying it makes no garbage of its own.
    private static T[] Copy<T>(List<T> list, out int count)
    {
        count = list.Count;
        // The rented array can be longer than the list, so callers must go by count, not by the
        // array's length.
        var a = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        list.CopyTo(a);
        return a;
    }

    private static void Return<T>(T[] a, int count)
    {
        // Cleared so that the pool does not keep destroyed objects reachable.
        Array.Clear(a, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(a);
    }

    private void DeactivateTree(SceneObject o)
    {
        if (o._destroyed) return;
        var comps = Copy(o._components, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Sequences stop when the object goes inactive. Clearing only a component's
                // enabled flag leads straight to Disable, which does not stop them.
                _world.Scheduler.StopAll(comps[i]);
                Disable(comps[i]);
            }
        }
        finally { Return(comps, n); }
        var children = Copy(o.transform._children, out int m);
        try
        {
            // A child whose own flag is off was inactive already, so its subtree has nothing to
            // disable.
            for (int i = 0; i < m; i++)
                if (children[i].gameObject._activeSelf) DeactivateTree(children[i].gameObject);
        }
        finally { Return(children, m); }
    }

    // ---- per-frame dispatch ----
    internal void FlushStarts()
    {
        // Repeats until nothing is queued, so a component enabled by another's OnFirstFrame gets
        // its own in the same flush.
        while (_startQueue.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBuffer)
            {
                // Cleared before the checks, so a component skipped here because it is disabled
                // can be queued again by its next Enable.
                c._startQueued = false;
                if (c._destroyed || c._started || !c._liveEnabled || DestroyPending(c)) continue;
                // Set before the call, so a hook that throws is not tried again.
                c._started = true;
                var probe = _world.Probe;
                probe?.Begin();
                Call(c, static x => x.OnFirstFrame());
                probe?.End(Diagnostics.AllocationProbe.Site.FirstFrame, c.GetType());
            }
        }
        _startBuffer.Clear();
    }

    /// <summary>
    /// A destroy request marks only the object it was made for, so the ancestors are searched too;
    /// a child of a doomed object gets no OnFirstFrame.
    /// </summary>
    private static bool DestroyPending(Component c)
    {
        if (c._pendingDestroy) return true;
        for (var t = c.gameObject.transform; t is not null; t = t.parent)
            if (t.gameObject._pendingDestroy) return true;
        return false;
    }

    /// <summary>
    /// The values index _hookLists, each component's _hookIndex and the array from HookTable, so
    /// all of them must keep this order.
    /// </summary>
    internal enum Hook { Frame = 0, Late = 1, Physics = 2 }

    internal void Dispatch(Hook hook)
    {
        var live = _hookLists[(int)hook];
        int n = live.Count;
        if (_buffer.Length < n) _buffer = new Component[Math.Max(n, _buffer.Length * 2)];
        live.CopyTo(_buffer, 0);
        var probe = _world.Probe;
        for (int i = 0; i < n; i++)
        {
            var c = _buffer[i];
            _buffer[i] = null!;
            // The snapshot may be out of date: an earlier hook can have disabled or destroyed this
            // component. One enabled during the walk is not in the snapshot and waits for the next
            // dispatch.
            if (!c._liveEnabled || !c._started || c._destroyed) continue;
            probe?.Begin();
            try
            {
                switch (hook)
                {
                    case Hook.Frame: c.OnFrame(); break;
                    case Hook.Late: c.OnLateFrame(); break;
                    default: c.OnPhysicsStep(); break;
                }
            }
            catch (Exception e) { _world.ReportError(c, e); }
            probe?.End(hook switch { Hook.Frame => Diagnostics.AllocationProbe.Site.Frame, Hook.Late => Diagnostics.AllocationProbe.Site.Late, _ => Diagnostics.AllocationProbe.Site.Physics }, c.GetType());
        }
    }

    internal void Broadcast(Action<Component> action)
    {
        // Inactive and disabled components are reached too, provided OnCreated has run. The roots
        // are copied because an action may add or remove some.
        foreach (var s in _world.Scenes.AllScenesIncludingPersistent())
            foreach (var root in s.Roots.ToArray())
                foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
                    if (c._created && !c._destroyed) Call(c, action);
    }

    internal void Call(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { _world.ReportError(c, e); }
    }

    // ---- destroy ----
    internal void RequestDestroy(SceneObject o)
    {
        // The flag keeps an object from being queued twice. Until FlushDestroys runs it is not yet
        // destroyed, and started components on it still get their frame hooks.
        if (o._destroyed || o._pendingDestroy) return;
        o._pendingDestroy = true;
        _destroyQueue.Add(o);
    }

    internal void RequestDestroy(Component c)
    {
        if (c._destroyed || c._pendingDestroy) return;
        c._pendingDestroy = true;
        _destroyQueue.Add(c);
    }

    public bool IsPendingDestroy(EngineObject o) => o is SceneObject s ? s._pendingDestroy : o is Component c && c._pendingDestroy;

    /// <summary>
    /// If a parent and its child are both queued, destroying the parent takes the child along, and
    /// the child's own entry then returns early in DestroyNow.
    /// </summary>
    internal void FlushDestroys()
    {
        // destroy hooks may destroy more; keep going until the queue is empty
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject so: DestroyNow(so); break;
                case Component c: DestroyNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys at once: used by deferred destroys, scene unloads and shutdown.</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        // Disables the whole active tree first, so its OnDisabled hooks run before the first
        // OnDestroyed. The object leaves its parent or scene last, so hooks can still look up the
        // hierarchy.
        if (o.activeInHierarchy) DeactivateTree(o);
        DestroyTree(o);
        var p = o.transform._parent;
        if (p is not null) o.transform.DetachFromParentRaw();
        else o._scene?.RemoveRoot(o);
    }

    private void DestroyTree(SceneObject o)
    {
        var comps = Copy(o._components, out int n);
        try { for (int i = 0; i < n; i++) DestroyComponentHooks(comps[i]); }
        finally { Return(comps, n); }
        var children = Copy(o.transform._children, out int m);
        try { for (int i = 0; i < m; i++) DestroyTree(children[i].gameObject); }
        finally { Return(children, m); }
        o._destroyed = true;
        _world.NotifyDestroyed(o);
    }

    private void DestroyComponentHooks(Component c)
    {
        if (c._destroyed) return;
        _world.Scheduler.StopAll(c);
        // Does nothing if DeactivateTree has disabled the component already; it matters when a
        // single component is destroyed.
        Disable(c);
        // A component that was never active had no OnCreated, so it gets no OnDestroyed.
        if (c._created) Call(c, static x => x.OnDestroyed());
        // Set before the release, so anything a dispose call hands to Own is disposed at once
        // instead of being stored.
        c._destroyed = true;
        // Disable returns early for a component that is not live, so things it owned until
        // disabled are released here.
        ReleaseOwned(c, ref c._ownedUntilDisabled);
        ReleaseOwned(c, ref c._ownedUntilDestroyed);
        _world.NotifyDestroyed(c);
    }

    /// <summary>Disposes what the component owned; taking the list first lets a dispose call Disown safely.</summary>
    private void ReleaseOwned(Component c, ref List<IDisposable>? list)
    {
        var owned = list;
        if (owned is null || owned.Count == 0) return;
        list = null;
        foreach (var o in owned)
        {
            // Each dispose has its own try, so one failure does not keep the rest from being
            // disposed.
            try { o.Dispose(); }
            catch (Exception e) { _world.ReportError(c, e); }
        }
        owned.Clear();
        // If a dispose call made the component own something new, that newer list stays and the
        // emptied one is dropped.
        list ??= owned; // a component enabled again reuses its list
    }

    internal void DestroyNow(Component c)
    {
        if (c._destroyed) return;
        DestroyComponentHooks(c);
        c.gameObject._components.Remove(c);
    }
}

/// <summary>Which per-frame hooks a component class overrides, found once per class.</summary>
internal static class HookTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool[]> Cache = new();
    private static readonly string[] Names = { "OnFrame", "OnLateFrame", "OnPhysicsStep" };

    public static bool[] Of(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var r = new bool[3];
        for (int h = 0; h < 3; h++)
        {
            var m = type.GetMethod(Names[h], System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            // Counts only true overrides, including those inherited from a class in between. A
            // method that merely hides the hook with the same name has a different base definition
            // and is left out.
            r[h] = m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
        return r;
    });
}
