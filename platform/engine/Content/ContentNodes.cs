using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Quiver.Engine;

// The compiled form of a scene or prefab file: a tree of object descriptions whose values
// are already converted and whose references point at nodes, not paths. Prefab instances
// are expanded into copies, so building is a plain walk that cannot fail on content.

internal sealed class Node
{
    public int Id;
    public string Name = "Object";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public Node? Parent;
    public readonly List<Node> Children = new();
    public readonly List<CompNode> Components = new();
    /// <summary>Set on the root of an expanded prefab instance.</summary>
    public string? PrefabName;
    /// <summary>Stands in for a prefab instance that could not be made, so that paths through it still resolve.</summary>
    public bool Placeholder;
    private Dictionary<string, (Node first, int count)>? _childIndex;

    /// <summary>The first child of that name and how many share it; indexed once a node has many children.</summary>
    public (Node? first, int count) ChildNamed(string name)
    {
        if (Children.Count > 16)
        {
            if (_childIndex is null)
            {
                _childIndex = new Dictionary<string, (Node, int)>(StringComparer.Ordinal);
                foreach (var c in Children)
                    _childIndex[c.Name] = _childIndex.TryGetValue(c.Name, out var e) ? (e.first, e.count + 1) : (c, 1);
            }
            return _childIndex.TryGetValue(name, out var hit) ? hit : (null, 0);
        }
        Node? found = null;
        int count = 0;
        foreach (var c in Children)
            if (c.Name == name) { found ??= c; count++; }
        return (found, count);
    }

    public string Path
    {
        get
        {
            if (Parent is null) return Name;
            var parts = new List<string>();
            for (var n = this; n is not null; n = n.Parent) parts.Add(n.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <summary>This node and its descendants, parents before children, in file order.</summary>
    public IEnumerable<Node> Walk()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var n in c.Walk()) yield return n;
    }
}

internal sealed class CompNode(Type type, Node owner)
{
    public int Id;
    public readonly Type Type = type;
    public Node Owner = owner;
    public bool Enabled = true;
    public readonly List<FieldSet> Fields = new();

    /// <summary>Sets a field, replacing an earlier setting of the same field (overrides).</summary>
    public void Set(FieldSet f)
    {
        int i = Fields.FindIndex(x => x.Field == f.Field);
        if (i >= 0) Fields[i] = f;
        else Fields.Add(f);
    }
}

internal readonly record struct FieldSet(FieldInfo Field, ContentValue Value);

/// <summary>What a build needs to turn node references into objects of that build.</summary>
internal sealed class BuildScope(int nodes, int components)
{
    public readonly SceneObject[] Objects = new SceneObject[nodes];
    public readonly Component?[] Components = new Component?[components];
}

/// <summary>Node and component copies made when a prefab is expanded into an instance.</summary>
internal sealed class CloneMap
{
    public readonly Dictionary<Node, Node> Nodes = new();
    public readonly Dictionary<CompNode, CompNode> Comps = new();
}

internal abstract class ContentValue
{
    /// <summary>Refers to objects of the file; set only once every object exists.</summary>
    public abstract bool HasNodeRefs { get; }
    /// <summary>A fresh value for one build (mutable values are never shared between instances).</summary>
    public abstract object? Make(BuildScope? scope);
    public virtual ContentValue Remap(CloneMap map) => this;
}

/// <summary>Immutable values: numbers, strings, enums, vectors, colours, assets, prefabs.</summary>
internal sealed class ConstValue(object? value) : ContentValue
{
    public static readonly ConstValue Null = new(null);
    public readonly object? Value = value;
    public override bool HasNodeRefs => false;
    public override object? Make(BuildScope? scope) => Value;
}

internal enum RefKind { Object, Transform, Component }

internal sealed class NodeRefValue(Node target, RefKind kind, CompNode? component) : ContentValue
{
    public readonly Node Target = target;
    public readonly RefKind Kind = kind;
    public readonly CompNode? Component = component;
    public override bool HasNodeRefs => true;

    public override object? Make(BuildScope? scope)
    {
        if (scope is null) return null;
        var o = scope.Objects[Target.Id];
        return Kind switch
        {
            RefKind.Object => o,
            RefKind.Transform => o.transform,
            _ => scope.Components[Component!.Id],
        };
    }

    public override ContentValue Remap(CloneMap map) =>
        new NodeRefValue(map.Nodes.GetValueOrDefault(Target, Target), Kind,
            Component is null ? null : map.Comps.GetValueOrDefault(Component, Component));
}

internal sealed class ArrayValue(Type elementType, ContentValue[] items) : ContentValue
{
    private readonly bool _refs = items.Any(i => i.HasNodeRefs);
    public override bool HasNodeRefs => _refs;

    public override object? Make(BuildScope? scope)
    {
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(scope), i);
        return a;
    }

    public override ContentValue Remap(CloneMap map) => _refs ? new ArrayValue(elementType, items.Select(i => i.Remap(map)).ToArray()) : this;
}

internal sealed class ListValue(Type listType, ContentValue[] items) : ContentValue
{
    private readonly bool _refs = items.Any(i => i.HasNodeRefs);
    public override bool HasNodeRefs => _refs;

    public override object? Make(BuildScope? scope)
    {
        var l = (IList)Activator.CreateInstance(listType)!;
        foreach (var i in items) l.Add(i.Make(scope));
        return l;
    }

    public override ContentValue Remap(CloneMap map) => _refs ? new ListValue(listType, items.Select(i => i.Remap(map)).ToArray()) : this;
}

internal sealed class DictValue(Type dictType, KeyValuePair<string, ContentValue>[] items) : ContentValue
{
    private readonly bool _refs = items.Any(i => i.Value.HasNodeRefs);
    public override bool HasNodeRefs => _refs;

    public override object? Make(BuildScope? scope)
    {
        var d = (IDictionary)Activator.CreateInstance(dictType)!;
        foreach (var kv in items) d[kv.Key] = kv.Value.Make(scope);
        return d;
    }

    public override ContentValue Remap(CloneMap map) =>
        _refs ? new DictValue(dictType, items.Select(kv => new KeyValuePair<string, ContentValue>(kv.Key, kv.Value.Remap(map))).ToArray()) : this;
}

/// <summary>A plain class or struct with public fields, made fresh for each build.</summary>
internal sealed class ObjectValue(Type type, FieldSet[] fields) : ContentValue
{
    private readonly bool _refs = fields.Any(f => f.Value.HasNodeRefs);
    public override bool HasNodeRefs => _refs;

    public override object? Make(BuildScope? scope)
    {
        var o = Activator.CreateInstance(type)!;
        foreach (var f in fields) f.Field.SetValue(o, f.Value.Make(scope));
        return o;
    }

    public override ContentValue Remap(CloneMap map) =>
        _refs ? new ObjectValue(type, fields.Select(f => f with { Value = f.Value.Remap(map) }).ToArray()) : this;
}

/// <summary>A compiled scene or prefab: its roots and every node and component in build order.</summary>
internal sealed class CompiledDoc(string file, List<Node> roots)
{
    public readonly string File = file;
    public readonly List<Node> Roots = roots;
    public Node[] Nodes = Array.Empty<Node>();
    public CompNode[] Comps = Array.Empty<CompNode>();

    /// <summary>Numbers nodes and components in the order a build creates them.</summary>
    public void Seal()
    {
        var nodes = new List<Node>();
        var comps = new List<CompNode>();
        foreach (var r in Roots)
            foreach (var n in r.Walk())
            {
                n.Id = nodes.Count;
                nodes.Add(n);
                foreach (var c in n.Components) { c.Id = comps.Count; comps.Add(c); }
            }
        Nodes = nodes.ToArray();
        Comps = comps.ToArray();
    }

    /// <summary>A deep copy of one root's tree for a prefab instance, with references moved onto the copy.</summary>
    public static Node CloneTree(Node root)
    {
        var map = new CloneMap();
        var copy = CopyNodes(root, null, map);
        foreach (var (src, dst) in map.Comps)
            foreach (var f in src.Fields) dst.Fields.Add(f with { Value = f.Value.Remap(map) });
        return copy;
    }

    private static Node CopyNodes(Node src, Node? parent, CloneMap map)
    {
        var n = new Node
        {
            Name = src.Name, Tag = src.Tag, Layer = src.Layer, Active = src.Active,
            Position = src.Position, Rotation = src.Rotation, Scale = src.Scale,
            Parent = parent, PrefabName = src.PrefabName,
        };
        map.Nodes[src] = n;
        foreach (var c in src.Components)
        {
            var cc = new CompNode(c.Type, n) { Enabled = c.Enabled };
            map.Comps[c] = cc;
            n.Components.Add(cc);
        }
        foreach (var ch in src.Children) n.Children.Add(CopyNodes(ch, n, map));
        return n;
    }
}
