using System.Globalization;
using System.Reflection;

namespace Quiver.Engine.UI;

/// <summary>
/// A call written in content: a public method of a component of the scene, with no
/// argument, one written as text (a string, int, float or bool), or, on an event that passes
/// a value, one taking that value (a relay's record, a slider's number).
/// </summary>
public sealed class PersistentCall
{
    public Component? target;
    public string method = "";
    public string? argument;

    private Action? _bound;
    private Delegate? _boundValue;   // Action<T> of the event's value
    private Type? _boundFor;
    private bool _reported;

    internal void Invoke()
    {
        if (_bound is null && !Bind(null)) return;
        _bound!();
    }

    /// <summary>Runs the call for an event passing <paramref name="value"/>: to the method if it takes it.</summary>
    internal void Invoke<T>(T value)
    {
        if (_boundFor != typeof(T) && !Bind(typeof(T))) return;
        if (_boundValue is Action<T> a) a(value);
        else _bound?.Invoke();
    }

    private bool Bind(Type? payload)
    {
        if (TryBind(payload, out var error)) return true;
        if (!_reported) { Log.Error(error); _reported = true; }
        return false;
    }

    /// <summary>Checks the call can run on an event that passes nothing, naming what is wrong if not.</summary>
    public bool TryBind(out string error) => TryBind(null, out error);

    /// <summary>
    /// Checks the call can run on an event that passes a value of type <paramref name="payload"/>
    /// (null: nothing), naming what is wrong if not. Without a written argument a method taking
    /// nothing is chosen first, then one whose parameter takes the event's value.
    /// </summary>
    public bool TryBind(Type? payload, out string error)
    {
        error = "";
        _bound = null;
        _boundValue = null;
        _boundFor = null;
        if (target is null || target.IsDestroyed) { error = $"call '{method}': its target is missing"; return false; }
        var type = target.GetType();
        var tt = target;
        if (argument is not null)
        {
            var mi = FindMethod(type, method, static p => p.Length == 1 && IsSimple(p[0].ParameterType));
            if (mi is null) { error = $"call on {target}: {type.Name} has no public method '{method}' taking one argument"; return false; }
            var ps = mi.GetParameters();
            if (!TryConvert(argument, ps[0].ParameterType, out var value))
            {
                error = $"call {type.Name}.{method}: '{argument}' is not a {ps[0].ParameterType.Name}";
                return false;
            }
            var args = new[] { value };
            _bound = () => mi.Invoke(tt, args);
        }
        else if (FindMethod(type, method, static p => p.Length == 0) is { } none)
        {
            _bound = () => none.Invoke(tt, null);
        }
        else
        {
            var one = FindMethod(type, method, static p => p.Length == 1);
            if (one is null || payload is null)
            {
                error = $"call on {target}: {type.Name} has no public method '{method}' without arguments";
                if (one is not null) error += $" (it takes a {one.GetParameters()[0].ParameterType.Name}, and this event passes nothing)";
                return false;
            }
            var want = one.GetParameters()[0].ParameterType;
            if (!Fits(want, payload))
            {
                error = $"call {type.Name}.{method} takes a {want.Name}, but this event passes a {payload.Name}";
                return false;
            }
            _boundValue = (Delegate)typeof(PersistentCall).GetMethod(nameof(ValueCall), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(payload).Invoke(null, new object[] { one, tt })!;
        }
        _boundFor = payload;
        return true;
    }

    // the event's value goes in as it is: the same type, or for a class one of its bases
    private static bool Fits(Type parameter, Type payload) =>
        parameter == payload || (!payload.IsValueType && parameter.IsAssignableFrom(payload));

    private static Action<T> ValueCall<T>(MethodInfo mi, object target)
    {
        if (mi.ReturnType == typeof(void)) return (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, mi);
        return v => mi.Invoke(target, new object?[] { v });
    }

    // Only methods the game's own components declare: content cannot reach engine internals
    // or anything but plain calls.
    private static MethodInfo? FindMethod(Type type, string name, Func<ParameterInfo[], bool> shape)
    {
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var mi in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (mi.Name != name || mi.IsSpecialName || mi.IsGenericMethodDefinition) continue;
                var ps = mi.GetParameters();
                if (ps.Any(p => p.ParameterType.IsByRef)) continue;
                if (shape(ps)) return mi;
            }
        }
        return null;
    }

    private static bool IsSimple(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(bool);

    private static bool TryConvert(string s, Type t, out object? value)
    {
        value = null;
        if (t == typeof(string)) { value = s; return true; }
        if (t == typeof(int) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
        if (t == typeof(float) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) { value = f; return true; }
        if (t == typeof(bool) && bool.TryParse(s, out var b)) { value = b; return true; }
        return false;
    }
}

/// <summary>
/// A list of things to call: the calls written in content, then the listeners code added.
/// A listener that throws is reported and the others still run.
/// </summary>
public sealed class UiEvent
{
    public List<PersistentCall> calls = new();
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private int _depth;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Adds a listener that goes when its owner is destroyed, so the owner never has to remove it.</summary>
    public void Listen(Component owner, Action listener)
    {
        AddListener(listener);
        owner.Own(new Removal(this, listener));
    }

    private sealed class Removal(UiEvent e, Action listener) : IDisposable
    {
        public void Dispose() => e.RemoveListener(listener);
    }

    /// <summary>Removes the listeners code added; the calls written in content stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public bool HasListeners => calls.Count > 0 || _listeners.Count > 0;
    public int ListenerCount => calls.Count + _listeners.Count;

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++) Guard(calls[i].target, calls[i].Invoke);
        // a listener may add or remove listeners: run the list as it was
        int n = _listeners.Count;
        if (n == 0) return;
        // a listener that invokes this event again gets its own copy
        Action[] buf = _depth > 0 ? new Action[n] : (_snapshot.Length >= n ? _snapshot : _snapshot = new Action[Math.Max(n, 4)]);
        _listeners.CopyTo(buf);
        _depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = buf[i];
                buf[i] = null!;
                Guard(null, a);
            }
        }
        finally { _depth--; }
    }

    internal static void Guard(Component? owner, Action a)
    {
        try { a(); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { Report(owner, e.InnerException); }
        catch (HookException) { throw; }
        catch (Exception e) { Report(owner, e); }
    }

    internal static void Report(Component? owner, Exception e)
    {
        var w = World.CurrentOrNull;
        if (w is null) { Log.Error($"ui listener: {e}"); return; }
        w.ReportError(owner, e);
    }
}

/// <summary>A list of listeners that take a value (toggles, sliders, pointer events).</summary>
public sealed class UiEvent<T>
{
    public List<PersistentCall> calls = new();
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private int _depth;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public bool HasListeners => calls.Count > 0 || _listeners.Count > 0;
    public int ListenerCount => calls.Count + _listeners.Count;

    public void Invoke(T value)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            try { call.Invoke(value); }
            catch (TargetInvocationException e) when (e.InnerException is not null) { UiEvent.Report(call.target, e.InnerException); }
            catch (HookException) { throw; }
            catch (Exception e) { UiEvent.Report(call.target, e); }
        }
        int n = _listeners.Count;
        if (n == 0) return;
        Action<T>[] buf = _depth > 0 ? new Action<T>[n] : (_snapshot.Length >= n ? _snapshot : _snapshot = new Action<T>[Math.Max(n, 4)]);
        _listeners.CopyTo(buf);
        _depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = buf[i];
                buf[i] = null!;
                try { a(value); }
                catch (HookException) { throw; }
                catch (Exception e) { UiEvent.Report(null, e); }
            }
        }
        finally { _depth--; }
    }
}
