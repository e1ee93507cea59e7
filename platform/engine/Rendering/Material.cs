namespace Quiver.Engine;

/// <summary>
/// How a surface looks: colour with alpha, metallic, smoothness, emission, and an
/// optional texture (a camera's render texture). Shared by every renderer that names it;
/// <see cref="Renderer.material"/> gives a renderer its own copy so that changing one
/// barrel does not recolour all of them.
/// </summary>
public sealed class Material : DataAsset
{
    public const string ColorProperty = "_Color";
    public const string MetallicProperty = "_Metallic";
    public const string SmoothnessProperty = "_Glossiness";
    public const string EmissionProperty = "_EmissionColor";
    public const string AlphaProperty = "_Alpha";

    public Color color = Color.White;
    public float metallic;
    public float smoothness = 0.3f;
    public Color emission = Color.Black;
    /// <summary>Lit by nothing: drawn in its colour (screens, glowing signs).</summary>
    public bool unlit;
    public RenderTexture? mainTexture;

    public Material() { }
    public Material(Color color, string name = "material")
    {
        this.color = color;
        this.name = name;
    }

    /// <summary>The renderer this copy belongs to, for copies made by <see cref="Renderer.material"/>.</summary>
    public Renderer? Owner { get; internal set; }
    public bool IsInstance => Owner is not null;

    public float alpha { get => color.a; set => color = color with { a = Math.Clamp(value, 0f, 1f) }; }
    public bool IsTransparent => color.a < 0.999f;

    public Material Clone() => new()
    {
        name = name,
        color = color,
        metallic = metallic,
        smoothness = smoothness,
        emission = emission,
        unlit = unlit,
        mainTexture = mainTexture,
    };

    /// <summary>Named float properties, for tweens that address them by name.</summary>
    public void SetFloat(string property, float value)
    {
        switch (property)
        {
            case MetallicProperty: metallic = Math.Clamp(value, 0f, 1f); break;
            case SmoothnessProperty: smoothness = Math.Clamp(value, 0f, 1f); break;
            case AlphaProperty: alpha = value; break;
            default: Log.Warning($"material {name} has no float property {property}"); break;
        }
    }

    public float GetFloat(string property) => property switch
    {
        MetallicProperty => metallic,
        SmoothnessProperty => smoothness,
        AlphaProperty => color.a,
        _ => 0f,
    };

    public bool HasProperty(string property) => property is MetallicProperty or SmoothnessProperty or AlphaProperty or ColorProperty or EmissionProperty;

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case ColorProperty: color = value; break;
            case EmissionProperty: emission = value; break;
            default: Log.Warning($"material {name} has no colour property {property}"); break;
        }
    }

    public Color GetColor(string property) => property == EmissionProperty ? emission : color;
}
