using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Quiver.Engine;

/// <summary>
/// Turns a JSON value into a value of a type that content cannot express on its own
/// (a sprite, a synthesised clip). Return false with a message a content author can act on.
/// The value is made once and shared by every object built from the same file.
/// </summary>
public delegate bool ContentConverter(JsonElement json, out object? value, out string? error);

/// <summary>
/// The types content may name: components and data assets by simple class name, found in
/// Quiver.Engine and the assemblies registered here (the game registers its own at boot).
/// Also caches the bindable public fields of each type, so binding does not reflect per value.
/// </summary>
public static class ContentTypes
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Extra = new();
    private static readonly ConcurrentDictionary<Type, ContentConverter> Converters = new();
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> Fields = new();
    private static Catalogue? _catalogue;

    /// <summary>Makes the components and data assets of another assembly (the game, tests, tools) nameable.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (Extra.Contains(assembly)) return;
            Extra.Add(assembly);
            _catalogue = null;
        }
    }

    /// <summary>Lets content set fields of the given type through a converter of your own.</summary>
    public static void RegisterConverter(Type type, ContentConverter converter) => Converters[type] = converter;

    internal static ContentConverter? ConverterFor(Type type) => Converters.TryGetValue(type, out var c) ? c : null;

    /// <summary>
    /// Finds a component (or data asset) type by simple or full name. Null with a reason
    /// when no such type exists, when it is of the other kind, or when the name is ambiguous.
    /// </summary>
    internal static Type? Find(string name, Type baseType, out string? error)
    {
        var cat = GetCatalogue();
        // a scene names the same few types hundreds of times
        var key = (name, baseType);
        if (cat.Found.TryGetValue(key, out var hit)) { error = hit.error; return hit.type; }
        var type = FindUncached(cat, name, baseType, out error);
        cat.Found[key] = (type, error);
        return type;
    }

    private static Type? FindUncached(Catalogue cat, string name, Type baseType, out string? error)
    {
        error = null;
        if (!cat.ByName.TryGetValue(name, out var found) && !cat.ByFullName.TryGetValue(name, out found))
        {
            string what = baseType == typeof(Component) ? "component" : "data asset";
            var near = Suggest(name, cat.ByName.Where(kv => kv.Value.Any(baseType.IsAssignableFrom)).Select(kv => kv.Key));
            error = $"unknown {what} type '{name}'" + (near is null ? "" : $" (did you mean '{near}'?)");
            return null;
        }
        var matching = found.Where(baseType.IsAssignableFrom).ToList();
        if (matching.Count == 0)
        {
            error = baseType == typeof(Component)
                ? $"'{name}' is a data asset type, not a component"
                : $"'{name}' is a component type, not a data asset";
            return null;
        }
        if (matching.Count > 1)
        {
            error = $"type name '{name}' is ambiguous: {string.Join(", ", matching.Select(t => t.FullName))}; write the full name";
            return null;
        }
        return matching[0];
    }

    /// <summary>Public instance fields that content may set, by name.</summary>
    internal static IReadOnlyDictionary<string, FieldInfo> FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            d.TryAdd(f.Name, f);
        return d;
    });

    /// <summary>The closest name within two edits, for "did you mean" hints.</summary>
    internal static string? Suggest(string wrong, IEnumerable<string> names)
    {
        string? best = null;
        int bestDistance = 3;
        foreach (var n in names)
        {
            int d = Distance(wrong.ToLowerInvariant(), n.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = n; }
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 2) return 99;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    private sealed class Catalogue
    {
        public readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<Type>> ByFullName = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<(string, Type), (Type? type, string? error)> Found = new();
    }

    /// <summary>Names of an enum and whether it is a set of flags.</summary>
    internal static (string[] names, bool flags) EnumInfo(Type t) =>
        Enums.GetOrAdd(t, static e => (Enum.GetNames(e), e.IsDefined(typeof(FlagsAttribute), false)));

    private static readonly ConcurrentDictionary<Type, (string[] names, bool flags)> Enums = new();

    internal static bool HasDefaultConstructor(Type t) => Constructible.GetOrAdd(t, static x => x.IsValueType || x.GetConstructor(Type.EmptyTypes) is not null);

    private static readonly ConcurrentDictionary<Type, bool> Constructible = new();

    private static Catalogue GetCatalogue()
    {
        lock (Gate)
        {
            if (_catalogue is not null) return _catalogue;
            var cat = new Catalogue();
            foreach (var asm in Assemblies())
            {
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in types)
                {
                    if (!t.IsClass || t.IsAbstract || t.IsGenericTypeDefinition || t.IsNested && !t.IsNestedPublic) continue;
                    if (!typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t)) continue;
                    Add(cat.ByName, t.Name, t);
                    if (t.FullName is not null) Add(cat.ByFullName, t.FullName, t);
                }
            }
            return _catalogue = cat;
        }
    }

    private static void Add(Dictionary<string, List<Type>> d, string key, Type t)
    {
        if (!d.TryGetValue(key, out var l)) d[key] = l = new List<Type>();
        if (!l.Contains(t)) l.Add(t);
    }

    private static List<Assembly> Assemblies()
    {
        var list = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in Extra) if (!list.Contains(a)) list.Add(a);
        return list;
    }
}
