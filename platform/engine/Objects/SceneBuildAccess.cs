namespace Quiver.Engine;

/// <summary>
/// Low-level building for scene loaders: put a detached tree into a scene being loaded
/// and parent detached objects without running any hook.
/// </summary>
public static class SceneBuildAccess
{
    /// <summary>Makes a detached tree a root of the scene; it comes alive when the load finishes.</summary>
    public static void AddRoot(Scene scene, SceneObject root)
    {
        root.SetSceneRecursive(scene);
        scene.AddRoot(root);
    }

    /// <summary>Parents while building: no hooks, no world-pose keeping.</summary>
    public static void SetParentWhileBuilding(this Transform child, Transform parent) => child.SetParentRaw(parent);
}
