namespace Quiver.Engine;

internal enum EntryKind { Unknown, Prefab, Asset }
internal enum EntryState { New, Building, Ready, Broken }

/// <summary>A prefab or data asset of one library, built once on first use and shared.</summary>
internal sealed class ContentEntry(string name, string file, string fullPath)
{
    public readonly string Name = name;
    /// <summary>Relative to the content root, for messages.</summary>
    public readonly string File = file;
    public readonly string FullPath = fullPath;
    public EntryKind Kind;
    public EntryState State;
    public readonly List<ContentFault> Faults = new();
    /// <summary>Prefabs and assets this one refers to: a fault in any of them is a fault here.</summary>
    public readonly HashSet<ContentEntry> Deps = new();
    public DataAsset? Asset;
    public CompiledDoc? Doc;
    public Prefab? Prefab;
    public bool Reported;
    /// <summary>Placed as an instance in a scene or prefab; referenced as a value that code instantiates.</summary>
    public bool Placed, Referenced;
    /// <summary>The kind of the file when it is neither a prefab nor an asset (a scene that shares the name).</summary>
    public string? OtherKind;

    public bool Broken => State == EntryState.Broken;
    public string KindWord => Kind == EntryKind.Asset ? "asset" : Kind == EntryKind.Prefab ? "prefab" : "file";

    /// <summary>Own faults and those of every broken entry it depends on, each once.</summary>
    public IEnumerable<ContentFault> AllFaults()
    {
        var seen = new HashSet<ContentEntry>();
        var stack = new Stack<ContentEntry>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (!seen.Add(e)) continue;
            foreach (var f in e.Faults) yield return f;
            foreach (var d in e.Deps) if (d.Broken) stack.Push(d);
        }
    }
}
