namespace Quiver.Engine;

/// <summary>Content loaded by path from content/resources/, for code that asks by name at run time.</summary>
public static class Resources
{
    /// <summary>
    /// Completes on a later frame with the prefab or data asset at resources/&lt;path&gt;.json
    /// as its result, or null when there is none: "not found" is an answer, not an error.
    /// </summary>
    public static AsyncOp LoadAsync(string path)
    {
        var lib = ContentLibrary.Of(World.Current);
        if (lib is not null) return lib.LoadResourceAsync(path);
        var op = new AsyncOp();
        op.Fail("no content is installed in this world");
        return op;
    }
}
