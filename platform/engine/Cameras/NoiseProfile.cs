using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// A camera shake shape: how far position and rotation wander and how fast. Gains on a
/// <see cref="CameraNoise"/> stage scale it at run time.
/// </summary>
public sealed class NoiseProfile : DataAsset
{
    /// <summary>Units on each local axis at amplitude gain 1.</summary>
    public Vector3 positionAmplitude = new(0.05f, 0.05f, 0f);
    /// <summary>Degrees of pitch, yaw and roll at amplitude gain 1.</summary>
    public Vector3 rotationAmplitude = new(1f, 1f, 0.5f);
    /// <summary>Wobbles a second at frequency gain 1.</summary>
    public float frequency = 1f;

    /// <summary>A gentle hand-held wobble, used when a stage has no profile.</summary>
    public static readonly NoiseProfile Handheld = new() { name = "handheld" };
}
