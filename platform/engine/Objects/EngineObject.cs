namespace Quiver.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object "tests as gone":
/// <c>if (obj)</c> is false for null and for destroyed objects alike, so game code
/// never has to tell the two apart.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;

    /// <summary>True once the deferred destroy has run at the end of a frame.</summary>
    public bool IsDestroyed => _destroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    /// <summary>Null for null or destroyed objects, so <c>x.OrNull()?.Foo()</c> is safe.</summary>
    public static T? Live<T>(T? o) where T : EngineObject => o is not null && !o._destroyed ? o : null;
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects.</summary>
    public static bool Alive(this EngineObject? o) => o is not null && !o.IsDestroyed;
}
