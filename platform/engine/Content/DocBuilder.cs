namespace Quiver.Engine;

/// <summary>
/// Builds the objects of a compiled file, detached, a slice of nodes at a time. Fields that
/// refer to other objects of the file are set last, once every object exists, so a component
/// sees all its references bound before any of its hooks runs (the caller attaches the tree).
/// </summary>
internal sealed class DocBuilder
{
    private readonly CompiledDoc _doc;
    private readonly World _world;
    private readonly BuildScope _scope;
    private readonly List<(Component c, FieldSet f)> _deferred = new();
    private int _next;

    public DocBuilder(CompiledDoc doc, World world)
    {
        _doc = doc;
        _world = world;
        _scope = new BuildScope(doc.Nodes.Length, doc.Comps.Length);
    }

    /// <summary>Faults of code, not content: a component constructor or a field that throws.</summary>
    public List<ContentFault> Faults { get; } = new();
    public int Built => _next;
    public int Total => _doc.Nodes.Length;
    public bool Done => _next >= _doc.Nodes.Length;

    /// <summary>Builds up to max nodes; true when every node is built.</summary>
    public bool BuildSome(int max)
    {
        int end = Math.Min(_doc.Nodes.Length, _next + max);
        for (; _next < end; _next++) BuildNode(_doc.Nodes[_next]);
        return Done;
    }

    /// <summary>Sets the deferred references and returns the built roots in file order.</summary>
    public List<SceneObject> Finish()
    {
        BuildSome(int.MaxValue);
        foreach (var (c, f) in _deferred) SetField(c, f);
        _deferred.Clear();
        var roots = new List<SceneObject>(_doc.Roots.Count);
        foreach (var r in _doc.Roots) roots.Add(_scope.Objects[r.Id]);
        return roots;
    }

    private void BuildNode(Node n)
    {
        var o = SceneObject.CreateDetached(n.Name, _world);
        o.tag = n.Tag;
        o.layer = n.Layer;
        o._activeSelf = n.Active;
        var t = o.transform;
        t.localPosition = n.Position;
        t.localRotation = n.Rotation;
        t.localScale = n.Scale;
        if (n.Parent is not null) t.SetParentRaw(_scope.Objects[n.Parent.Id].transform);
        _scope.Objects[n.Id] = o;

        foreach (var cn in n.Components)
        {
            Component c;
            try { c = (Component)Activator.CreateInstance(cn.Type)!; }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                Faults.Add(new ContentFault(_doc.File, n.Path, cn.Type.Name, $"could not create the component: {inner.Message}"));
                continue;
            }
            c.enabled = cn.Enabled;
            o.AddComponent(c);
            _scope.Components[cn.Id] = c;
            foreach (var f in cn.Fields)
            {
                if (f.Value.HasNodeRefs) _deferred.Add((c, f));
                else SetField(c, f);
            }
        }
    }

    private void SetField(Component c, FieldSet f)
    {
        try { f.Field.SetValue(c, f.Value.Make(_scope)); }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            Faults.Add(new ContentFault(_doc.File, c.gameObject.Path, $"{c.GetType().Name}.{f.Field.Name}", $"could not set the field: {inner.Message}"));
        }
    }
}
