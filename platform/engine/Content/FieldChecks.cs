using System.Collections.Concurrent;
using System.Reflection;

namespace Quiver.Engine;

/// <summary>
/// Runs the <see cref="FieldCheckAttribute"/> rules over built content: one fault per broken
/// rule, naming the file, the object path and the field.
/// </summary>
public static class FieldChecks
{
    private static readonly ConcurrentDictionary<Type, (FieldInfo field, FieldCheckAttribute[] rules)[]> Checked = new();

    /// <summary>The fields of the type that carry a rule, base classes' included, in declaration order.</summary>
    public static IReadOnlyList<(FieldInfo field, FieldCheckAttribute[] rules)> Of(Type type) => Checked.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => (f, f.GetCustomAttributes<FieldCheckAttribute>(inherit: true).ToArray()))
            .Where(x => x.Item2.Length > 0)
            .OrderBy(x => x.f.MetadataToken)
            .ToArray());

    /// <summary>Every component of the trees under <paramref name="roots"/>, inactive ones included.</summary>
    public static void Check(ContentLibrary content, string file, IEnumerable<SceneObject> roots, List<ContentFault> faults)
    {
        var stack = new Stack<SceneObject>();
        foreach (var r in roots.Reverse()) stack.Push(r);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.GetComponents<Component>())
                Check(content, file, o.Path, c, faults);
            var t = o.transform;
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i).gameObject);
        }
    }

    /// <summary>The fields of one data asset.</summary>
    public static void CheckAsset(ContentLibrary content, string file, DataAsset asset, List<ContentFault> faults) =>
        Check(content, file, null, asset, faults);

    private static readonly ConcurrentDictionary<Type, (FieldInfo field, Type? payload)[]> Events = new();

    /// <summary>The public event fields of the type (calls content may write), with the value each passes.</summary>
    private static (FieldInfo field, Type? payload)[] EventsOf(Type type) => Events.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(UI.UiEvent) || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(UI.UiEvent<>)))
            .OrderBy(f => f.MetadataToken)
            .Select(f => (f, f.FieldType.IsGenericType ? f.FieldType.GetGenericArguments()[0] : null))
            .ToArray());

    /// <summary>Every call written in content must find its method, and that method must take what the event passes.</summary>
    private static void CheckCalls(string file, string? path, object target, List<ContentFault> faults)
    {
        foreach (var (field, payload) in EventsOf(target.GetType()))
        {
            var calls = field.GetValue(target) switch
            {
                UI.UiEvent e => e.calls,
                { } e => field.FieldType.GetField(nameof(UI.UiEvent.calls))!.GetValue(e) as List<UI.PersistentCall>,
                null => null,
            };
            if (calls is null) continue;
            for (int i = 0; i < calls.Count; i++)
                if (!calls[i].TryBind(payload, out var error))
                    faults.Add(new ContentFault(file, path, $"{target.GetType().Name}.{field.Name}", $"calls[{i}]: {error}"));
        }
    }

    private static void Check(ContentLibrary content, string file, string? path, object target, List<ContentFault> faults)
    {
        if (target is Component) CheckCalls(file, path, target, faults);
        foreach (var (field, rules) in Of(target.GetType()))
        {
            var value = field.GetValue(target);
            foreach (var rule in rules)
                if (rule.Fault(value, content) is { } message)
                    faults.Add(new ContentFault(file, path, $"{target.GetType().Name}.{field.Name}", message));
        }
    }
}
