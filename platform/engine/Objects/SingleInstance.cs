namespace Quiver.Engine;

/// <summary>
/// How a component that must be the only one of its kind takes its place in the world, as
/// the world's <typeparamref name="T"/> service. Some kinds keep the first copy (a later copy,
/// in a scene loaded twice say, removes its own scene object); others hand the place to the
/// latest copy, and the earlier one stays where it is without it.
/// </summary>
public static class SingleInstance<T> where T : Component
{
    /// <summary>The copy that holds the place now; null when none does.</summary>
    public static T? Of(World? world) => world?.GetService<T>();

    /// <summary>
    /// Takes the place unless a live copy holds it; then destroys this copy's scene object
    /// and returns false.
    /// </summary>
    public static bool ClaimFirst(T component)
    {
        var world = component.World;
        var held = world.GetService<T>();
        if (held == component) return true;
        if (held.Alive())
        {
            Component.Destroy(component.gameObject);
            return false;
        }
        // a copy that is gone and never let go has nothing left to keep
        if (held is not null) world.ReleaseService<T>(held);
        world.ClaimService(component, component);
        return true;
    }

    /// <summary>Takes the place from whichever copy holds it.</summary>
    public static void ClaimLatest(T component)
    {
        var world = component.World;
        if (world.GetService<T>() is { } held && held != component) world.ReleaseService<T>(held);
        world.ClaimService(component, component);
    }

    /// <summary>Gives the place up when this copy holds it (a copy that lost it has nothing to give).</summary>
    public static bool Release(T component) => component.World.ReleaseService<T>(component);
}
