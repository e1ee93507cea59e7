namespace Quiver.Engine;

/// <summary>
/// Something the host draws while the renderer is enabled on an active object.
/// Setting <see cref="sharedMaterial"/> changes every renderer that uses it; reading
/// <see cref="material"/> gives this renderer its own copy on first use.
/// </summary>
public abstract class Renderer : Component
{
    public Material? sharedMaterial;
    public bool castShadows = true;
    public bool receiveShadows = true;

    /// <summary>This renderer's own material: a copy of the shared one, made the first time it is read.</summary>
    public Material material
    {
        get
        {
            if (sharedMaterial is null) sharedMaterial = new Material { name = "default", Owner = this };
            else if (sharedMaterial.Owner != this)
            {
                var copy = sharedMaterial.Clone();
                copy.name = sharedMaterial.name + " (instance)";
                copy.Owner = this;
                sharedMaterial = copy;
            }
            return sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    /// <summary>Every material of this renderer (one each here), own copies, for tweens over all of them.</summary>
    public Material[] materials => new[] { material };

    /// <summary>The colour the host draws with, without making a copy.</summary>
    public Color DrawColor => sharedMaterial?.color ?? Color.White;

    /// <summary>Turns the renderer on or off without touching the object (the same as <see cref="Component.enabled"/>).</summary>
    public bool visible { get => enabled; set => enabled = value; }

    protected internal override void OnEnabled() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Of(World).Remove(this);
}
