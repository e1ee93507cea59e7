using Quiver.Engine;

namespace Quiver.Game.Player;

/// <summary>
/// The visible body of a flying arrow, copied from the arrow that sits on the bow. The bow's
/// arrow is a live object, not a prefab, so what is copied is its look: the object tree with
/// its mesh renderers. Behaviour on the template stays on the bow.
/// </summary>
public static class ArrowModel
{
    public static SceneObject CopyUnder(SceneObject template, Transform parent)
    {
        var copy = CopyTree(template);
        copy.transform.localPosition = default;
        copy.transform.localRotation = System.Numerics.Quaternion.Identity;
        copy.Attach(parent.gameObject.scene, parent);
        copy.SetActive(true);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source)
    {
        var o = SceneObject.CreateDetached(source.name, source.World);
        o.tag = source.tag;
        o.layer = source.layer;
        o.transform.localPosition = source.transform.localPosition;
        o.transform.localRotation = source.transform.localRotation;
        o.transform.localScale = source.transform.localScale;
        foreach (var c in source.Components)
        {
            if (c is not MeshRenderer r) continue;
            var m = o.AddComponent<MeshRenderer>();
            m.shape = r.shape;
            m.size = r.size;
            m.center = r.center;
            m.sharedMaterial = r.sharedMaterial;
            m.color = r.color;
            m.metallic = r.metallic;
            m.emission = r.emission;
            m.castShadows = r.castShadows;
            m.receiveShadows = r.receiveShadows;
        }
        foreach (var child in source.transform.Children)
        {
            var c = CopyTree(child.gameObject);
            c.SetActive(child.gameObject.activeSelf);
            c.transform.SetParentWhileBuilding(o.transform);
        }
        return o;
    }
}
