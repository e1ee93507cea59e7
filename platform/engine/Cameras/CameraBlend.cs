namespace Quiver.Engine;

/// <summary>How the brain moves from one camera to the next.</summary>
public enum BlendStyle { Cut, EaseInOut, Linear, EaseIn, EaseOut }

/// <summary>A blend style and its length in seconds.</summary>
public record struct CameraBlend(BlendStyle style = BlendStyle.EaseInOut, float duration = 0.5f)
{
    public static readonly CameraBlend Cut = new(BlendStyle.Cut, 0f);
    public static readonly CameraBlend Default = new(BlendStyle.EaseInOut, 0.5f);

    public bool IsCut => style == BlendStyle.Cut || duration <= 0f;

    /// <summary>Eased fraction for the linear progress t in [0, 1].</summary>
    public readonly float Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return style switch
        {
            BlendStyle.Cut => 1f,
            BlendStyle.Linear => t,
            BlendStyle.EaseIn => t * t,
            BlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            _ => t * t * (3f - 2f * t),
        };
    }
}

/// <summary>
/// A blend for one pair of cameras, matched by object name; "*" matches any camera.
/// The most specific match wins: both names, then the source, then the target.
/// </summary>
public sealed class CameraBlendOverride
{
    public const string Any = "*";
    public string from = Any;
    public string to = Any;
    public CameraBlend blend = CameraBlend.Default;

    public CameraBlendOverride() { }
    public CameraBlendOverride(string from, string to, CameraBlend blend)
    {
        this.from = from;
        this.to = to;
        this.blend = blend;
    }
}
