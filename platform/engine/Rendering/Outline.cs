namespace Quiver.Engine;

/// <summary>
/// A coloured outline around every mesh renderer of this object and its children,
/// shown while the component is enabled (the targets of the step being played).
/// </summary>
public sealed class Outline : Component
{
    public Color color = Color.Hex("#ffcc33");
    /// <summary>Thickness in world units.</summary>
    public float width = 0.04f;

    private readonly List<MeshRenderer> _renderers = new();

    /// <summary>The mesh renderers it outlines, gathered fresh (no allocation once warm).</summary>
    public List<MeshRenderer> CollectRenderers()
    {
        _renderers.Clear();
        gameObject.CollectInChildren(_renderers);
        return _renderers;
    }

    protected internal override void OnEnabled() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Of(World).Remove(this);
}
