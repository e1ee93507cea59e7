/*
 * Compiles the JSON of a content file into a node tree or a data asset, collecting faults instead
 * of stopping at the first. For object files, BuildTree makes the nodes and queues the JSON of
 * components and overrides; FinishObjects then works through the queues and returns a sealed
 * CompiledDoc, or null after any fault. CompileAsset skips the queues and writes fields straight
 * into the new instance. Both routes meet in CompileFields and CompileValue, which choose a
 * ContentValue by the field's type. Roots, queues and faults pile up in the instance, so each file
 * needs a compiler of its own.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Quiver.Engine;

/// <summary>
/// Turns the JSON of one scene, prefab or data asset into its compiled form, checking
/// every type, field, value and reference on the way and collecting every fault.
/// Object files compile in two passes: first the tree (prefab instances expanded), then
/// components and overrides, so a reference may point anywhere in the file.
/// </summary>
internal sealed class DocCompiler
{
    /// <summary>
    /// CheckKeys uses these lists both to reject unknown keys and to suggest a near match, so a new
    /// key must be added here as well as where it is read.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] InstanceKeys = { "prefab", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "components", "children" };
    private static readonly string[] ComponentKeys = { "type", "enabled", "fields" };
    private static readonly string[] OverrideKeys = { "path", "component", "index", "enabled", "fields" };

    private readonly ContentLibrary _lib;
    private readonly string _file;
    private readonly ContentEntry? _owner;
    /// <summary>
    /// Filled in pass 1 and searched by ResolvePath in pass 2, when absolute paths can rely on it
    /// being complete.
    /// </summary>
    private readonly List<Node> _roots = new();
    /// <summary>
    /// The three queues hold JsonElements, which are views into their JsonDocument, so the document
    /// must not be disposed before FinishObjects has run.
    /// </summary>
    private readonly List<(Node node, JsonElement list)> _componentLists = new();
    private readonly List<(CompNode comp, JsonElement fields)> _fieldLists = new();
    private readonly List<(Node instance, JsonElement list)> _overrideLists = new();
    /// <summary>
    /// Set by CompileAsset. It makes CompileObjectRef refuse object references, which is what lets
    /// asset fields be made without a BuildScope.
    /// </summary>
    private bool _assetContext;

    public DocCompiler(ContentLibrary lib, string file, ContentEntry? owner)
    {
        _lib = lib;
        _file = file;
        _owner = owner;
    }

    public List<ContentFault> Faults { get; } = new();
    /// <summary>Prefabs and assets the file refers to.</summary>
    public HashSet<ContentEntry> Deps { get; } = new();

    /// <summary>
    /// Where a fault is reported, and also where a relative path starts: ResolvePath takes "." to
    /// mean Holder. Changing the holder of a site therefore changes what references resolve to, not
    /// just the wording of messages.
    /// </summary>
    private readonly record struct Site(Node? Holder, string? Label)
    {
        /// <summary>
        /// A null Label counts as empty in the concatenation, so the suffix then becomes the whole
        /// label.
        /// </summary>
        public Site Sub(string suffix) => this with { Label = Label + suffix };
    }

    /// <summary>
    /// The path is worked out now, from the names and parents set so far, so a node needs its
    /// Parent before anything is reported against it.
    /// </summary>
    private void Fault(Site s, string message) => Faults.Add(new ContentFault(_file, s.Holder?.Path, s.Label, message));
    private void Fault(string message) => Faults.Add(new ContentFault(_file, null, null, message));

    // ---- files ----

    public CompiledDoc? CompileScene(JsonElement root)
    {
        CheckKeys(root, new[] { "kind", "objects" }, new Site(null, null));
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            Fault("a scene needs \"objects\": an array of objects");
            return null;
        }
        // A root that fails is left out and the loop goes on, so one run reports the faults of the
        // later objects too.
        foreach (var o in objects.EnumerateArray())
        {
            var n = BuildTree(o, null);
            if (n is not null) _roots.Add(n);
        }
        return FinishObjects();
    }

    public CompiledDoc? CompilePrefab(JsonElement root)
    {
        CheckKeys(root, new[] { "kind", "root" }, new Site(null, null));
        if (!root.TryGetProperty("root", out var r) || r.ValueKind != JsonValueKind.Object)
        {
            Fault("a prefab needs \"root\": one object");
            return null;
        }
        var n = BuildTree(r, null);
        // BuildTree returns null only after a fault, and a fault makes FinishObjects return null,
        // so a prefab document that does compile has exactly one root. Instantiate depends on this
        // when it takes Roots[0].
        if (n is not null) _roots.Add(n);
        return FinishObjects();
    }

    /// <summary>Creates the asset and binds its fields; the instance exists even when faults were found.</summary>
    public DataAsset? CompileAsset(JsonElement root, ContentEntry entry)
    {
        _assetContext = true;
        var site = new Site(null, null);
        CheckKeys(root, new[] { "kind", "type", "fields" }, site);
        if (!root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Fault("a data asset needs \"type\": the name of its class");
            return null;
        }
        var type = ContentTypes.Find(typeName.GetString()!, typeof(DataAsset), out var error);
        if (type is null) { Fault(new Site(null, "type"), error!); return null; }
        DataAsset asset;
        try { asset = (DataAsset)Activator.CreateInstance(type)!; }
        catch (Exception e) { Fault($"could not create {type.Name}: {Inner(e).Message}"); return null; }
        asset.name = entry.Name;
        // published before its fields are bound, so that assets referring back to it resolve
        entry.Asset = asset;
        // Each value is written as soon as it is compiled. If the JSON names a field twice, the
        // later value wins.
        if (root.TryGetProperty("fields", out var fields))
            CompileFields(type, fields, new Site(null, type.Name), f =>
            {
                // The declaring type is compared too, so only the name inherited from DataAsset is
                // refused; a field called "name" that a subclass declares itself does not match.
                if (f.Field.DeclaringType == typeof(DataAsset) && f.Field.Name == "name")
                {
                    Fault(new Site(null, $"{type.Name}.name"), "an asset's name is its file name; it cannot be set");
                    return;
                }
                // Make gets no scope because no node reference can be compiled in an asset, so
                // nothing in the value needs the objects of a build.
                try { f.Field.SetValue(asset, f.Value.Make(null)); }
                catch (Exception e) { Fault(new Site(null, $"{type.Name}.{f.Field.Name}"), $"could not set the field: {Inner(e).Message}"); }
            });
        return asset;
    }

    private CompiledDoc? FinishObjects()
    {
        // components first, so that references to components anywhere in the file resolve
        foreach (var (node, list) in _componentLists) AddComponents(node, list);
        // Fields wait until the components of all nodes exist, since a reference is bound to a
        // particular CompNode. CompNode.Set replaces an earlier setting of the same field.
        foreach (var (comp, fields) in _fieldLists)
            CompileFields(comp.Type, fields, new Site(comp.Owner, comp.Type.Name), comp.Set);
        // Overrides come last so that they win over values copied from the prefab and over fields
        // this file gave to components it added to the instance.
        foreach (var (instance, list) in _overrideLists) ApplyOverrides(instance, list);
        // Placeholders are made only after a fault is recorded, so this return also keeps them out
        // of compiled documents.
        if (Faults.Count > 0) return null;
        var doc = new CompiledDoc(_file, _roots);
        // Seal gives nodes and components their ids, which index the arrays of a BuildScope. The
        // tree must not gain or lose nodes or components afterwards, or the ids and arrays would
        // disagree.
        doc.Seal();
        return doc;
    }

    // ---- pass 1: the tree ----

    private Node? BuildTree(JsonElement e, Node? parent)
    {
        // There is no node yet, so a fault about the element itself is reported against the
        // parent, or against the file for a root.
        var here = new Site(parent, null);
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fault(here, $"expected an object, got {Describe(e)}");
            return null;
        }
        Node n;
        if (e.TryGetProperty("prefab", out var prefabName))
        {
            CheckKeys(e, InstanceKeys, here);
            n = Instantiate(prefabName, e, parent);
        }
        else
        {
            CheckKeys(e, ObjectKeys, here);
            n = new Node { Parent = parent };
        }
        // Instantiate returns a node without a parent, because CloneTree copies the root with
        // none. The link has to be set before ReadProperties, whose faults use the node's path.
        n.Parent = parent;
        // Runs after the prefab was copied, so a key that is present replaces the value of the
        // prefab's root and a missing key keeps it. An instance's position thus replaces the
        // root's position and is not added to it.
        ReadProperties(e, n);
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind == JsonValueKind.Array) _componentLists.Add((n, comps));
            else Fault(new Site(n, "components"), $"expected an array of components, got {Describe(comps)}");
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                Fault(new Site(n, "children"), $"expected an array of objects, got {Describe(children)}");
            else
                foreach (var c in children.EnumerateArray())
                {
                    var child = BuildTree(c, n);
                    // On an instance these children follow the ones copied from the prefab.
                    // Children are added only in this pass and looked up by name only in the next,
                    // so the index that ChildNamed caches for nodes with more than 16 children
                    // cannot go stale.
                    if (child is not null) n.Children.Add(child);
                }
        }
        // on a plain object "overrides" is already an unknown key
        if (e.TryGetProperty("prefab", out _) && e.TryGetProperty("overrides", out var overrides))
        {
            // Queued after the children, so an instance nested among them has its overrides
            // applied first. If an outer override reaches the same field through a longer path, it
            // runs later and wins. A placeholder is skipped, since its missing children and
            // components would only add faults that follow from the first one.
            if (overrides.ValueKind == JsonValueKind.Array) { if (!n.Placeholder) _overrideLists.Add((n, overrides)); }
            else Fault(new Site(n, "overrides"), $"expected an array of overrides, got {Describe(overrides)}");
        }
        return n;
    }

    /// <summary>A copy of the prefab's tree; a placeholder when the prefab cannot be used, so paths still resolve.</summary>
    private Node Instantiate(JsonElement prefabName, JsonElement e, Node? parent)
    {
        string display = e.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : "Object";
        // This node is never added to the tree. It exists so that the fault's path ends in the
        // name the instance would have had.
        var here = new Site(new Node { Name = display, Parent = parent }, "prefab");
        if (prefabName.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(prefabName.GetString()))
        {
            Fault(here, $"expected a prefab name, got {Describe(prefabName)}");
            return new Node { Name = display, Placeholder = true };
        }
        string name = prefabName.GetString()!;
        var entry = _lib.FindEntry(name, EntryKind.Prefab, out var error);
        if (entry is null) { Fault(here, error!); return new Node { Name = name, Placeholder = true }; }
        // Recorded before the state is checked, so a file depends on a prefab even when that
        // prefab is broken or still being built.
        Depend(entry);
        // A prefab that is still being built has been reached again through its own contents, and
        // expanding it would have no end.
        if (entry.State == EntryState.Building)
        {
            Fault(here, $"prefab '{name}' contains an instance of itself");
            return new Node { Name = name, Placeholder = true };
        }
        if (entry.Broken || entry.Doc is null)
        {
            Fault(here, $"prefab '{name}' has faults ({entry.File})");
            return new Node { Name = name, Placeholder = true };
        }
        // ContentValidator reads this mark: field faults of a prefab that is placed but not
        // referenced are left out, because its instances are checked where they stand.
        entry.Placed = true;
        // Copying gives the instance nodes and components of its own, so the properties and
        // overrides applied to it do not leak into the prefab or its other instances.
        var n = CompiledDoc.CloneTree(entry.Doc.Roots[0]);
        // The copied root may already carry a PrefabName, if the prefab's own root is an instance
        // of another prefab. The name of the outer one replaces it, and override faults quote it.
        n.PrefabName = name;
        return n;
    }

    private void ReadProperties(JsonElement e, Node n)
    {
        // The name is read first so that faults in the other properties show it in their path. A
        // bad value here or below records a fault and leaves the node's property as it was.
        if (e.TryGetProperty("name", out var name))
        {
            if (name.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(name.GetString()))
                Fault(new Site(n, "name"), $"expected a name, got {Describe(name)}");
            else if (name.GetString()!.Contains('/'))
                Fault(new Site(n, "name"), "a name cannot contain '/': it separates the parts of object paths");
            else n.Name = name.GetString()!;
        }
        if (e.TryGetProperty("tag", out var tag))
        {
            if (tag.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(tag.GetString())) n.Tag = tag.GetString()!;
            else Fault(new Site(n, "tag"), $"expected a tag, got {Describe(tag)}");
        }
        if (e.TryGetProperty("layer", out var layer))
        {
            // Both a value that is not a string and, by the test below, a name without a layer end
            // up negative, and the fault then tells the two cases apart.
            int index = layer.ValueKind == JsonValueKind.String ? _lib.Layers.NameToLayer(layer.GetString()!) : -1;
            if (index >= 0) n.Layer = index;
            else Fault(new Site(n, "layer"), layer.ValueKind == JsonValueKind.String
                ? $"unknown layer '{layer.GetString()}' (layers are named in layers.json)"
                : $"expected a layer name, got {Describe(layer)}");
        }
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) n.Active = active.GetBoolean();
            else Fault(new Site(n, "active"), $"expected true or false, got {Describe(active)}");
        }
        if (e.TryGetProperty("position", out var p) && ReadVector(p, 3, new Site(n, "position")) is { } pv) n.Position = new Vector3(pv[0], pv[1], pv[2]);
        // The three numbers are Euler angles, which MathQ.Euler turns into the quaternion that the
        // node stores.
        if (e.TryGetProperty("rotation", out var r) && ReadVector(r, 3, new Site(n, "rotation")) is { } rv) n.Rotation = MathQ.Euler(rv[0], rv[1], rv[2]);
        if (e.TryGetProperty("scale", out var s))
        {
            // A single number scales all axes alike: 2 gives (2, 2, 2).
            if (s.ValueKind == JsonValueKind.Number) n.Scale = new Vector3(s.GetSingle());
            else if (ReadVector(s, 3, new Site(n, "scale")) is { } sv) n.Scale = new Vector3(sv[0], sv[1], sv[2]);
        }
    }

    // ---- pass 2: components, fields, overrides ----

    private void AddComponents(Node node, JsonElement list)
    {
        int i = 0;
        foreach (var c in list.EnumerateArray())
        {
            // The counter moves on before any check can skip the entry, so the label matches the
            // position in the JSON: if entry 0 is rejected, the next one is still components[1].
            var site = new Site(node, $"components[{i++}]");
            if (c.ValueKind != JsonValueKind.Object) { Fault(site, $"expected a component, got {Describe(c)}"); continue; }
            CheckKeys(c, ComponentKeys, site);
            if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                Fault(site, "a component needs \"type\": the name of its class");
                continue;
            }
            var type = FindComponentType(typeName.GetString()!, site);
            if (type is null) continue;
            var comp = new CompNode(type, node);
            if (c.TryGetProperty("enabled", out var en))
            {
                if (en.ValueKind is JsonValueKind.True or JsonValueKind.False) comp.Enabled = en.GetBoolean();
                else Fault(site with { Label = $"{type.Name}.enabled" }, $"expected true or false, got {Describe(en)}");
            }
            // The component joins the node before its fields are compiled, which lets fields
            // anywhere in the file refer to it. On a prefab instance it comes after the copied
            // components, so it has the higher index in overrides that match both.
            node.Components.Add(comp);
            if (c.TryGetProperty("fields", out var fields)) _fieldLists.Add((comp, fields));
        }
    }

    private Type? FindComponentType(string name, Site site)
    {
        // The transform is not kept as a CompNode, so content cannot add, override or name one as
        // a component.
        if (name == nameof(Transform))
        {
            Fault(site, "every object has its transform: set \"position\", \"rotation\" and \"scale\" on the object instead");
            return null;
        }
        var type = ContentTypes.Find(name, typeof(Component), out var error);
        if (type is null) { Fault(site, error!); return null; }
        // Checked here because DocBuilder creates components with Activator.CreateInstance and no
        // arguments; a missing constructor becomes a content fault now instead of a failure during
        // each build.
        if (!ContentTypes.HasDefaultConstructor(type))
        {
            Fault(site, $"{type.Name} has no public constructor without arguments, so content cannot make it");
            return null;
        }
        return type;
    }

    private void ApplyOverrides(Node instance, JsonElement list)
    {
        int i = 0;
        foreach (var o in list.EnumerateArray())
        {
            var site = new Site(instance, $"overrides[{i++}]");
            if (o.ValueKind != JsonValueKind.Object) { Fault(site, $"expected an override, got {Describe(o)}"); continue; }
            CheckKeys(o, OverrideKeys, site);
            // A missing path becomes the empty string, which FindBelow takes as the root of the
            // instance. A path of another kind also lands here, but the next check rejects it.
            string path = o.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
            if (o.TryGetProperty("path", out p) && p.ValueKind != JsonValueKind.String)
            {
                Fault(site, $"\"path\" should be a path inside the instance, got {Describe(p)}");
                continue;
            }
            var target = FindBelow(instance, path, out var error);
            if (target is null) { Fault(site, $"no object '{path}' in prefab '{instance.PrefabName}': {error}"); continue; }
            var targetSite = new Site(target, null);
            if (!o.TryGetProperty("component", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                Fault(targetSite with { Label = site.Label }, "an override needs \"component\": the type of the component it changes");
                continue;
            }
            // The site keeps the overridden object as its holder but the label of the override, so
            // the fault names both the object and the entry in the list.
            var type = FindComponentType(typeName.GetString()!, targetSite with { Label = site.Label });
            if (type is null) continue;
            int index = 0;
            // A missing index skips the test and leaves 0, the first match. Fractions, negative
            // numbers and values too large for an int are faults.
            if (o.TryGetProperty("index", out var ix) && (ix.ValueKind != JsonValueKind.Number || !ix.TryGetInt32(out index) || index < 0))
            {
                Fault(targetSite with { Label = site.Label + ".index" }, $"expected a whole number from 0, got {Describe(ix)}");
                continue;
            }
            // Components of derived types match too, and the index counts only the matches. With
            // components A, B, A on the object, type A and index 1 pick the third component,
            // provided B does not derive from A.
            var matches = target.Components.Where(c => type.IsAssignableFrom(c.Type)).ToList();
            if (index >= matches.Count)
            {
                Fault(targetSite with { Label = type.Name }, matches.Count == 0
                    ? $"the object has no {type.Name} to override"
                    : $"the object has {matches.Count} {type.Name}, so index {index} is out of range");
                continue;
            }
            var comp = matches[index];
            if (o.TryGetProperty("enabled", out var en))
            {
                if (en.ValueKind is JsonValueKind.True or JsonValueKind.False) comp.Enabled = en.GetBoolean();
                else Fault(targetSite with { Label = $"{type.Name}.enabled" }, $"expected true or false, got {Describe(en)}");
            }
            // Fields are looked up on the component's actual type, so an override that names a
            // base class can still set fields of the derived one. The holder is the overridden
            // object, so "." in a value means that object, while absolute paths start at the roots
            // of this file, not of the prefab.
            if (o.TryGetProperty("fields", out var fields))
                CompileFields(comp.Type, fields, new Site(target, comp.Type.Name), comp.Set);
        }
    }

    /// <summary>
    /// Shared by components, assets and nested plain objects; the set callback decides where a
    /// compiled field goes. A faulty field is reported and skipped, and the rest are still
    /// compiled.
    /// </summary>
    private void CompileFields(Type type, JsonElement fields, Site site, Action<FieldSet> set)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Fault(site, $"\"fields\" should be an object of field names and values, got {Describe(fields)}");
            return;
        }
        var map = ContentTypes.FieldsOf(type);
        foreach (var p in fields.EnumerateObject())
        {
            // The label grows with the nesting: a field speed in a component Door gives
            // "Door.speed", and a list item inside a field adds its index, as in "Door.steps[2]".
            var fieldSite = site.Holder is null && site.Label is null ? site with { Label = p.Name } : site.Sub("." + p.Name);
            if (!map.TryGetValue(p.Name, out var field))
            {
                var near = ContentTypes.Suggest(p.Name, map.Keys);
                Fault(fieldSite, $"{type.Name} has no field '{p.Name}'" + (near is null ? "" : $" (did you mean '{near}'?)"));
                continue;
            }
            if (field.IsInitOnly)
            {
                Fault(fieldSite, "the field is read-only");
                continue;
            }
            // A C# null means the value was faulty and the field is left unset; a JSON null
            // arrives as ConstValue.Null and does set the field.
            var v = CompileValue(field.FieldType, p.Value, fieldSite);
            if (v is not null) set(new FieldSet(field, v));
        }
    }

    // ---- values ----

    private ContentValue? CompileValue(Type t, JsonElement e, Site s)
    {
        // Converters come first, so a registered one takes over its type entirely, JSON null
        // included. Throughout this method a null result means that a fault has been recorded,
        // which callers rely on when they drop the value without a message.
        if (ContentTypes.ConverterFor(t) is { } convert)
        {
            if (convert(e, out var converted, out var err)) return new ConstValue(converted);
            Fault(s, err ?? $"not a valid {t.Name}");
            return null;
        }
        // Going round again with the underlying type lets a converter registered for that type
        // apply to its nullable form as well.
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return e.ValueKind == JsonValueKind.Null ? ConstValue.Null : CompileValue(inner, e, s);

        // Interfaces count as references, so a field declared as an interface, even a collection
        // interface such as IList, takes a "ref" or "asset" and does not reach the list code
        // below.
        if (IsReferenceCapable(t))
            return CompileReference(t, e, s);

        if (e.ValueKind == JsonValueKind.Null)
        {
            // Strings, arrays, lists, dictionaries and plain classes may be null. Reference types
            // and nullables have dealt with null before this point.
            if (t.IsValueType) { Fault(s, $"{FriendlyName(t)} cannot be null"); return null; }
            return ConstValue.Null;
        }

        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return Const(e.GetBoolean());
            return Wrong(s, "true or false", e);
        }
        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? new ConstValue(e.GetString()) : Wrong(s, "a string", e);
        if (IsInteger(t)) return CompileInteger(t, e, s);
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number) return Wrong(s, "a number", e);
            double d = e.GetDouble();
            if (t == typeof(float))
            {
                float f = (float)d;
                // The cast from double gives infinity when the number is too large: 1e39 fits a
                // double but exceeds the float maximum of about 3.4e38.
                if (!float.IsFinite(f)) { Fault(s, $"{e.GetRawText()} is out of range for a float"); return null; }
                return Const(f);
            }
            return t == typeof(double) ? Const(d) : Const(e.GetDecimal());
        }
        if (t.IsEnum) return CompileEnum(t, e, s);
        if (t == typeof(Vector2)) return ReadVector(e, 2, s) is { } v2 ? Const(new Vector2(v2[0], v2[1])) : null;
        if (t == typeof(Vector3)) return ReadVector(e, 3, s) is { } v3 ? Const(new Vector3(v3[0], v3[1], v3[2])) : null;
        if (t == typeof(Vector4)) return ReadVector(e, 4, s) is { } v4 ? Const(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        if (t == typeof(Quaternion))
            return ReadVector(e, 3, s, "Euler angles in degrees, [x, y, z]") is { } q ? Const(MathQ.Euler(q[0], q[1], q[2])) : null;
        if (t == typeof(Color)) return CompileColor(e, s);

        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var items = CompileItems(t.GetElementType()!, e, s);
            return items is null ? null : new ArrayValue(t.GetElementType()!, items);
        }
        // Only List itself matches, not classes derived from it, because the item type is read
        // from the field type's own generic argument.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = CompileItems(t.GetGenericArguments()[0], e, s);
            return items is null ? null : new ListValue(t, items);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            // JSON keys are strings, and DictValue stores them unconverted.
            if (args[0] != typeof(string)) return Unsupported(t, s);
            if (e.ValueKind != JsonValueKind.Object) return Wrong(s, "an object of keys and values", e);
            var items = new List<KeyValuePair<string, ContentValue>>();
            // One bad entry spoils the whole dictionary, but the loop goes on so that the
            // remaining entries are checked too.
            bool ok = true;
            foreach (var p in e.EnumerateObject())
            {
                var v = CompileValue(args[1], p.Value, s.Sub($"[\"{p.Name}\"]"));
                if (v is null) ok = false;
                else items.Add(new(p.Name, v));
            }
            return ok ? new DictValue(t, items.ToArray()) : null;
        }
        if (IsPlainType(t))
        {
            if (e.ValueKind != JsonValueKind.Object) return Wrong(s, $"an object of {t.Name}'s fields", e);
            var sets = new List<FieldSet>();
            // CompileFields returns nothing, so a rise in the fault count is the sign that a
            // nested field failed. The object is then dropped whole, not compiled with fields
            // missing.
            int before = Faults.Count;
            CompileFields(t, e, s, sets.Add);
            return Faults.Count > before ? null : new ObjectValue(t, sets.ToArray());
        }
        return Unsupported(t, s);
    }

    private ContentValue[]? CompileItems(Type element, JsonElement e, Site s)
    {
        if (e.ValueKind != JsonValueKind.Array) { Wrong(s, "an array", e); return null; }
        // A faulty item leaves its slot empty, so the array may be handed out only when ok is
        // still true; ArrayValue and ListValue call into each item without a null check.
        var items = new ContentValue[e.GetArrayLength()];
        bool ok = true;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var v = CompileValue(element, item, s.Sub($"[{i}]"));
            if (v is null) ok = false;
            else items[i] = v;
            i++;
        }
        return ok ? items : null;
    }

    private ContentValue? CompileInteger(Type t, JsonElement e, Site s)
    {
        // An int field may hold a layer mask written as names. Other integer types do not take
        // this form and report that a whole number was expected.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("layers", out var layers) && t == typeof(int))
            return CompileLayerMask(e, layers, s);
        if (e.ValueKind != JsonValueKind.Number) return Wrong(s, "a whole number", e);
        object? value = null;
        if (e.TryGetInt64(out long l))
        {
            // The value is converted to the field's exact type, because a boxed long cannot be
            // unboxed as, say, a byte. ChangeType throws when the number does not fit, as with 300
            // for a byte or -1 for a uint; the value then stays null and the fault below reports
            // it.
            try { value = Convert.ChangeType(l, t, System.Globalization.CultureInfo.InvariantCulture); }
            catch (OverflowException) { }
        }
        else if (t == typeof(ulong) && e.TryGetUInt64(out ulong ul)) value = ul;
        if (value is not null) return new ConstValue(value);
        // Only chooses the message: 300 for a byte is whole and so out of range, while 2.5 is not
        // a whole number at all.
        bool whole = double.TryParse(e.GetRawText(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) && Math.Floor(d) == d;
        Fault(s, whole ? $"{e.GetRawText()} is out of range for {FriendlyName(t)}" : $"expected a whole number, got {e.GetRawText()}");
        return null;
    }

    private ContentValue? CompileLayerMask(JsonElement e, JsonElement layers, Site s)
    {
        CheckKeys(e, new[] { "layers" }, s);
        if (layers.ValueKind != JsonValueKind.Array) return Wrong(s, "\"layers\": an array of layer names", layers);
        int mask = 0;
        bool ok = true;
        foreach (var l in layers.EnumerateArray())
        {
            int i = l.ValueKind == JsonValueKind.String ? _lib.Layers.NameToLayer(l.GetString()!) : -1;
            // Each layer sets the bit of its index: layers 2 and 5 give 4 | 32 = 36. Naming a
            // layer twice changes nothing, and an empty array gives 0, a mask without layers.
            if (i < 0) { Fault(s, $"unknown layer {Describe(l)} (layers are named in layers.json)"); ok = false; }
            else mask |= 1 << i;
        }
        return ok ? Const(mask) : null;
    }

    private ContentValue? CompileEnum(Type t, JsonElement e, Site s)
    {
        var (names, flags) = ContentTypes.EnumInfo(t);
        if (e.ValueKind != JsonValueKind.String) return Wrong(s, $"one of {string.Join(", ", names)}", e);
        var text = e.GetString()!;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        // Each part must equal a declared name, case included, which also shuts out numbers that
        // Enum.Parse would accept. A list such as "A, B" is allowed only for an enum marked with
        // Flags.
        if ((parts.Length > 1 && !flags) || parts.Any(p => Array.IndexOf(names, p) < 0))
        {
            Fault(s, $"'{text}' is not one of {string.Join(", ", names)}");
            return null;
        }
        return new ConstValue(Enum.Parse(t, text));
    }

    private ContentValue? CompileColor(JsonElement e, Site s)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            // The length includes the '#': six digits make 7 characters and eight make 9. Other
            // lengths are refused even if TryParseHex accepts them.
            if (Color.TryParseHex(e.GetString(), out var c) && e.GetString()!.Length is 7 or 9) return Const(c);
            Fault(s, $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", got \"{e.GetString()}\"");
            return null;
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var v = ReadVector(e, e.GetArrayLength(), s);
            // With three numbers the colour is opaque.
            return v is null ? null : Const(new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f));
        }
        return Wrong(s, "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] from 0 to 1", e);
    }

    /// <summary>
    /// Returns null after recording a fault, so callers only test for null. The length must match n
    /// exactly, and what replaces the usual wording when the numbers have a special meaning.
    /// </summary>
    private float[]? ReadVector(JsonElement e, int n, Site s, string? what = null)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            Wrong(s, what ?? $"an array of {n} numbers", e);
            return null;
        }
        var v = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray()) v[i++] = x.GetSingle();
        // A number too large for a float can come back from GetSingle as infinity, so the result
        // is checked after reading.
        if (v.Any(f => !float.IsFinite(f))) { Fault(s, "numbers out of range"); return null; }
        return v;
    }

    // ---- references ----

    private static bool IsReferenceCapable(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || t == typeof(Prefab) || t == typeof(EngineObject)
        || typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>
    /// The key in the JSON decides the kind of reference, and each of the three methods then checks
    /// whether the field's type can hold it. The field type is used here only to word the hint when
    /// no known key is present.
    /// </summary>
    private ContentValue? CompileReference(Type t, JsonElement e, Site s)
    {
        if (e.ValueKind == JsonValueKind.Null) return ConstValue.Null;
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("ref", out var path)) return CompileObjectRef(t, e, path, s);
            if (e.TryGetProperty("asset", out var asset)) return CompileAssetRef(t, e, asset, s);
            if (e.TryGetProperty("prefab", out var prefab)) return CompilePrefabRef(t, e, prefab, s);
        }
        string form = t == typeof(Prefab) ? "{\"prefab\": name}"
            : typeof(DataAsset).IsAssignableFrom(t) ? "{\"asset\": name}"
            : t.IsInterface ? "{\"ref\": path} or {\"asset\": name}"
            : "{\"ref\": path}";
        return Wrong(s, form, e);
    }

    private ContentValue? CompileObjectRef(Type t, JsonElement e, JsonElement pathValue, Site s)
    {
        CheckKeys(e, new[] { "ref", "component" }, s);
        if (_assetContext)
        {
            Fault(s, "a data asset lives for the whole run and cannot refer to objects of a scene");
            return null;
        }
        if (pathValue.ValueKind != JsonValueKind.String) return Wrong(s, "an object path", pathValue);
        string path = pathValue.GetString()!;
        var target = ResolvePath(path, s.Holder, out var error);
        if (target is null) { Fault(s, $"no object '{path}': {error}"); return null; }

        bool named = e.TryGetProperty("component", out var compName);
        if (t == typeof(SceneObject) || t == typeof(EngineObject) || t == typeof(Transform))
        {
            if (named) { Fault(s, $"a {t.Name} field takes the object itself; \"component\" does not apply"); return null; }
            // Holds the node, not an object. DocBuilder sets such values last, when its scope has
            // an object for each node.
            return new NodeRefValue(target, t == typeof(Transform) ? RefKind.Transform : RefKind.Object, null);
        }
        if (!typeof(Component).IsAssignableFrom(t) && !t.IsInterface)
        {
            Fault(s, $"a {FriendlyName(t)} field cannot refer to an object");
            return null;
        }
        // Without "component" the field's own type is what is searched for; naming one narrows the
        // search to a type that still has to fit the field.
        var want = t;
        if (named)
        {
            if (compName.ValueKind != JsonValueKind.String) return Wrong(s, "a component type name", compName);
            var named_ = FindComponentType(compName.GetString()!, s);
            if (named_ is null) return null;
            if (!t.IsAssignableFrom(named_)) { Fault(s, $"a {named_.Name} cannot go in a field of type {FriendlyName(t)}"); return null; }
            want = named_;
        }
        // The first match in component order is taken, with components copied from a prefab ahead
        // of those added in this file.
        var comp = target.Components.FirstOrDefault(c => want.IsAssignableFrom(c.Type));
        if (comp is null)
        {
            // the placeholder of a broken prefab has its own fault already
            if (target.Placeholder) return ConstValue.Null;
            Fault(s, $"'{path}' has no {FriendlyName(want)}");
            return null;
        }
        // The reference is tied to this CompNode, not to a type or position. When the tree is
        // cloned for an instance, Remap swaps in the copy, or keeps the target if it lies outside
        // the cloned tree.
        return new NodeRefValue(target, RefKind.Component, comp);
    }

    private ContentValue? CompileAssetRef(Type t, JsonElement e, JsonElement nameValue, Site s)
    {
        CheckKeys(e, new[] { "asset" }, s);
        if (nameValue.ValueKind != JsonValueKind.String) return Wrong(s, "an asset name", nameValue);
        string name = nameValue.GetString()!;
        var entry = _lib.FindEntry(name, EntryKind.Asset, out var error);
        if (entry is null) { Fault(s, error!); return null; }
        Depend(entry);
        // The asset is tested for existence first, since CompileAsset publishes it before binding
        // its fields. Two assets that refer to each other can thus hold the same instances, whose
        // remaining fields are filled in later.
        if (entry.Asset is null)
        {
            Fault(s, $"asset '{name}' has faults ({entry.File})");
            return null;
        }
        if (!t.IsInstanceOfType(entry.Asset))
        {
            Fault(s, $"asset '{name}' is a {entry.Asset.GetType().Name}; the field wants a {FriendlyName(t)}");
            return null;
        }
        if (entry.Broken) { Fault(s, $"asset '{name}' has faults ({entry.File})"); return null; }
        return new ConstValue(entry.Asset);
    }

    private ContentValue? CompilePrefabRef(Type t, JsonElement e, JsonElement nameValue, Site s)
    {
        CheckKeys(e, new[] { "prefab" }, s);
        // The field's type may be Prefab itself or anything a Prefab can be assigned to, such as a
        // base class.
        if (!t.IsAssignableFrom(typeof(Prefab)))
        {
            Fault(s, $"a {FriendlyName(t)} field cannot hold a prefab; make the field a Prefab");
            return null;
        }
        if (nameValue.ValueKind != JsonValueKind.String) return Wrong(s, "a prefab name", nameValue);
        string name = nameValue.GetString()!;
        var entry = _lib.FindEntry(name, EntryKind.Prefab, out var error);
        if (entry is null) { Fault(s, error!); return null; }
        Depend(entry);
        // Tells ContentValidator that the prefab is used through a field, so its own field faults
        // are reported even if it is also placed in scenes.
        entry.Referenced = true;
        if (entry.Broken || entry.Prefab is null) { Fault(s, $"prefab '{name}' has faults ({entry.File})"); return null; }
        return new ConstValue(entry.Prefab);
    }

    private void Depend(ContentEntry entry)
    {
        // The owner's set receives the entry as well, except for the owner itself, so an entry is
        // not listed there as its own dependency. Deps has no such exception.
        Deps.Add(entry);
        if (_owner is not null && entry != _owner) _owner.Deps.Add(entry);
    }

    // ---- paths ----

    /// <summary>
    /// "Root/Child/Leaf" from the top of the file; "." is the object holding the field,
    /// "./Child" and "../Sibling" go from there.
    /// </summary>
    private Node? ResolvePath(string path, Node? holder, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(path)) { error = "the path is empty"; return null; }
        var parts = path.Split('/');
        // Unlike FindBelow, empty parts are refused here, so "/Door" and "Door//Handle" are
        // faults.
        if (parts.Any(p => p.Length == 0)) { error = "the path has an empty part"; return null; }
        Node? at;
        int start;
        // Relative paths walk from the first part, which is itself a step; absolute ones use up
        // the first part to find the root and go on from the second. From Room/Door, "../Lamp"
        // steps to Room and then to Lamp, while plain "Lamp" looks for a top-level object of that
        // name.
        if (parts[0] is "." or "..")
        {
            if (holder is null) { error = "a relative path needs an object to start from"; return null; }
            at = holder;
            start = 0;
        }
        else
        {
            var roots = _roots.Where(r => r.Name == parts[0]).ToList();
            if (roots.Count == 0) { error = $"the file has no top-level object '{parts[0]}'"; return null; }
            // Two roots may share a name as long as no path goes through it; choosing one silently
            // would make the reference depend on file order.
            if (roots.Count > 1) { error = $"{roots.Count} top-level objects are named '{parts[0]}'; give them distinct names"; return null; }
            at = roots[0];
            start = 1;
        }
        for (int i = start; i < parts.Length; i++)
        {
            at = Step(at, parts[i], out error);
            if (at is null) return null;
        }
        return at;
    }

    /// <summary>A path inside a prefab instance; "" or "." is the instance root.</summary>
    private static Node? FindBelow(Node root, string path, out string? error)
    {
        error = null;
        var at = root;
        // Empty parts are dropped, so an empty path has no steps and yields the root, and
        // "Arm//Hand" means the same as "Arm/Hand".
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            at = part == "." ? at : Step(at, part, out error);
            if (at is null) return null;
        }
        return at;
    }

    /// <summary>
    /// Takes one step of a path. A null result comes with an error text, which the callers put into
    /// their own fault.
    /// </summary>
    private static Node? Step(Node at, string part, out string? error)
    {
        error = null;
        if (part == ".") return at;
        if (part == "..")
        {
            if (at.Parent is null) error = $"'{at.Path}' has no parent";
            return at.Parent;
        }
        // Duplicate names among children are refused only when a path has to pass through them, as
        // for roots.
        var (found, count) = at.ChildNamed(part);
        if (count == 0) error = $"'{at.Path}' has no child '{part}'";
        else if (count > 1) { error = $"'{at.Path}' has {count} children named '{part}'; give them distinct names"; return null; }
        return found;
    }

    // ---- helpers ----

    private void CheckKeys(JsonElement e, string[] allowed, Site s)
    {
        // EnumerateObject throws on other kinds of value, so those are passed over.
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                var near = ContentTypes.Suggest(p.Name, allowed);
                // An unknown key is a full fault and stops the file from compiling, so a misspelt
                // optional key cannot pass unnoticed as a default.
                Fault(s, $"unknown key '{p.Name}'" + (near is null ? $" (expected {string.Join(", ", allowed)})" : $" (did you mean '{near}'?)"));
            }
    }

    /// <summary>
    /// Returns null so that a caller can report the fault and give up in one expression.
    /// CompileItems has another return type and returns its null separately.
    /// </summary>
    private ContentValue? Wrong(Site s, string expected, JsonElement got)
    {
        Fault(s, $"expected {expected}, got {Describe(got)}");
        return null;
    }

    private ContentValue? Unsupported(Type t, Site s)
    {
        Fault(s, $"fields of type {FriendlyName(t)} cannot be set from content");
        return null;
    }

    /// <summary>
    /// Boxes the value as exactly T. The type matters because ListValue adds items through IList,
    /// where a List of float refuses a boxed double.
    /// </summary>
    private static ConstValue Const<T>(T v) => new(v);

    /// <summary>
    /// The primitive char is not covered here or elsewhere in CompileValue, so such a field ends in
    /// Unsupported.
    /// </summary>
    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>Classes and structs of the game with public fields, built field by field.</summary>
    private static bool IsPlainType(Type t)
    {
        // Enums, vectors, lists and the other types with a form of their own were handled before
        // this is asked. An abstract class has no instance to fill.
        if (t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || t.IsGenericTypeDefinition) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        // Library types are built through constructors and properties, not public fields. The dot
        // in the prefix keeps a namespace such as "Systems" from matching.
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        return ContentTypes.HasDefaultConstructor(t);
    }

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Clip(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// The longest result is 40 characters: 37 of the text and three dots.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";

    internal static string FriendlyName(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(long)) return "long";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (!t.IsGenericType) return t.Name;
        // The reflected name of a generic type ends in a backtick and its argument count, so
        // List`1 is cut to List and, with its arguments, printed as List<int>.
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(FriendlyName))}>";
    }

    /// <summary>
    /// Reflection wraps an exception thrown by the invoked code, and its own message says nothing
    /// about the cause. One layer is removed; other exceptions pass through unchanged.
    /// </summary>
    internal static Exception Inner(Exception e) => e is TargetInvocationException { InnerException: { } ie } ? ie : e;
}
