using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// Position and rotation shakes on a camera rig, run by the tween engine (game time unless
/// told otherwise). Put it on a virtual camera or on the main camera; the brain adds its
/// offsets to that camera's pose. A new shake of a kind replaces the one running.
/// </summary>
public sealed class CameraShake : Component, ICameraShake
{
    public bool ignoreTimeScale;

    private Tween? _position, _rotation;
    private Vector3 _positionOffset, _rotationOffset;

    public Vector3 PositionOffset => _positionOffset;
    public Vector3 RotationOffset => _rotationOffset;
    public bool IsShaking => _position is { IsActive: true } || _rotation is { IsActive: true };

    public void ShakePosition(float duration, float strength = 0.3f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        _position?.Kill();
        _positionOffset = Vector3.Zero;
        if (duration <= 0f || strength == 0f) { _position = null; return; }
        _position = Tween.Shake(this, () => _positionOffset, v => _positionOffset = v, duration, strength, vibrato, randomness, fadeOut)
            .SetRealTime(ignoreTimeScale)
            .OnKill(() => _positionOffset = Vector3.Zero);
    }

    public void ShakeRotation(float duration, float strength = 3f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        _rotation?.Kill();
        _rotationOffset = Vector3.Zero;
        if (duration <= 0f || strength == 0f) { _rotation = null; return; }
        _rotation = Tween.Shake(this, () => _rotationOffset, v => _rotationOffset = v, duration, strength, vibrato, randomness, fadeOut)
            .SetRealTime(ignoreTimeScale)
            .OnKill(() => _rotationOffset = Vector3.Zero);
    }

    public void StopShakes()
    {
        _position?.Kill();
        _rotation?.Kill();
        _position = _rotation = null;
        _positionOffset = _rotationOffset = Vector3.Zero;
    }

    protected internal override void OnDisabled() => StopShakes();
}
