namespace Quiver.Engine;

/// <summary>The sun: a directional light shining along the object's forward, with a soft shadow map.</summary>
public sealed class Light : Component
{
    public Color color = Color.Hex("#fff4e0");
    public float intensity = 1f;
    public bool shadows = true;
    /// <summary>How dark shadows are, 0..1.</summary>
    public float shadowStrength = 0.6f;
    /// <summary>Blur of shadow edges in shadow-map texels.</summary>
    public float shadowSoftness = 1.5f;
    /// <summary>Of several suns the highest priority shines (the first among equals).</summary>
    public int priority;

    protected internal override void OnEnabled() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Of(World).Remove(this);
}
