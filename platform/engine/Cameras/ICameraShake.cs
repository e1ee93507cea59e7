using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// Shakes on a camera rig: a position and a rotation offset that the brain adds to the
/// pose of the camera object carrying it (a virtual camera or the main camera).
/// </summary>
public interface ICameraShake
{
    Vector3 PositionOffset { get; }
    /// <summary>Euler degrees (pitch, yaw, roll).</summary>
    Vector3 RotationOffset { get; }
    /// <summary>Strength in units; vibrato is wobbles a second; randomness in degrees (0..180).</summary>
    void ShakePosition(float duration, float strength = 0.3f, int vibrato = 10, float randomness = 90f, bool fadeOut = true);
    /// <summary>Strength in degrees.</summary>
    void ShakeRotation(float duration, float strength = 3f, int vibrato = 10, float randomness = 90f, bool fadeOut = true);
    void StopShakes();
    bool IsShaking { get; }
}
