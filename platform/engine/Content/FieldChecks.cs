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

    private static void Check(ContentLibrary content, string file, string? path, object target, List<ContentFault> faults)
    {
        foreach (var (field, rules) in Of(target.GetType()))
        {
            var value = field.GetValue(target);
            foreach (var rule in rules)
                if (rule.Fault(value, content) is { } message)
                    faults.Add(new ContentFault(file, path, $"{target.GetType().Name}.{field.Name}", message));
        }
    }
}
