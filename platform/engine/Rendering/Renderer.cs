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
    /// <summary>
    /// Without a shared material the renderer makes its own from these (props that need
    /// nothing more than a colour); read when the renderer is created.
    /// </summary>
    public Color color = Color.White;
    public float metallic;
    public Color emission = Color.Black;
    /// <summary>Shows what this camera renders into its texture (a monitor, a scope lens).</summary>
    public Camera? showCamera;

    /// <summary>This renderer's own material: a copy of the shared one, made the first time it is read.</summary>
    public Material material
    {
        get
        {
            if (sharedMaterial is null) sharedMaterial = OwnMaterial();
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

    private Material OwnMaterial() => new()
    {
        name = gameObject?.name ?? "material",
        color = color,
        metallic = Math.Clamp(metallic, 0f, 1f),
        emission = emission,
        Owner = this,
    };

    protected internal override void OnCreated()
    {
        sharedMaterial ??= OwnMaterial();
        if (showCamera is not null)
        {
            if (showCamera.Texture is null) Log.Warning($"{gameObject.Path}: {showCamera.gameObject.Path} renders to no texture (set its textureSize)");
            else material.mainTexture = showCamera.Texture;
        }
    }

    protected internal override void OnEnabled() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Of(World).Remove(this);
}
