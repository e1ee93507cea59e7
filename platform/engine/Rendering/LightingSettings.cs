namespace Quiver.Engine;

/// <summary>
/// The scene's sky, ambient light and fog. The enabled one of the highest priority wins (the
/// first among equals), so a mission's setting shows over the menu's; without one the host
/// uses these defaults.
/// </summary>
public sealed class LightingSettings : Component
{
    public Color skyTopColor = Color.Hex("#4f8fd6");
    public Color skyHorizonColor = Color.Hex("#cfe6f5");
    /// <summary>Below the horizon (seen from high up or through gaps).</summary>
    public Color skyBottomColor = Color.Hex("#9fb5a8");
    /// <summary>Hemisphere ambient: light from above and from the ground.</summary>
    public Color ambientSkyColor = Color.Hex("#a9c4e0");
    public Color ambientGroundColor = Color.Hex("#6b6250");
    public float ambientIntensity = 0.55f;
    public bool fog = true;
    public Color fogColor = Color.Hex("#cfe6f5");
    public float fogStart = 40f;
    public float fogEnd = 160f;
    /// <summary>How far from the camera the sun's shadows reach.</summary>
    public float shadowDistance = 50f;

    public int priority;

    public static readonly LightingSettings Defaults = new();

    protected internal override void OnEnabled() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Of(World).Remove(this);
}
