namespace Quiver.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree. Alphas of nested groups multiply; a group that does not
/// block raycasts lets the pointer through to what lies beneath; a group that is not
/// interactable switches off every button under it (they still catch the pointer).
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Start afresh here instead of multiplying with the groups above.</summary>
    public bool ignoreParentGroups;

    /// <summary>Shows and lets the pointer in, or hides and lets it pass (the usual screen toggle).</summary>
    public void SetShown(bool shown)
    {
        alpha = shown ? 1f : 0f;
        interactable = shown;
        blocksRaycasts = shown;
    }

    /// <summary>The alpha this subtree is drawn with, all groups above it included.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1f;
        for (var t = o.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            a *= Math.Clamp(g.alpha, 0f, 1f);
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>Whether every group above the object lets its buttons work.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether every group above the object lets the pointer land on it.</summary>
    public static bool AllowsRaycasts(SceneObject o)
    {
        for (var t = o.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
