using Quiver.Engine;

namespace Quiver.Game.Player;

/// <summary>
/// A timed noise shake on a virtual camera. A new shake replaces the one running, so two in a
/// row never stack into a camera that shakes forever.
/// </summary>
public sealed class CameraShakeEffect : Component
{
    public VirtualCamera? shakeCamera;
    public NoiseProfile? noiseSettings;
    /// <summary>The release shake's frequency gain.</summary>
    public float intensity = 1f;
    /// <summary>The release shake's amplitude gain.</summary>
    public float amplitude = 1f;
    /// <summary>The release shake's length in seconds.</summary>
    public float duration = 0.2f;

    private CameraNoise? _perlin;
    private float _shakeTimer;

    public bool IsShaking => _perlin is not null;
    public CameraNoise? Stage => _perlin;

    public void StartShaking(float shakeDuration, float intensity, float frequency)
    {
        if (shakeCamera is null || !shakeCamera.Alive()) return;
        if (_perlin is not null) shakeCamera.RemoveNoise(_perlin);
        _perlin = shakeCamera.AddNoise(noiseSettings, intensity, frequency);
        _shakeTimer = shakeDuration;
    }

    /// <summary>The shake of a release (bound in the scene to the player's release).</summary>
    public void ReleaseShake() => StartShaking(shakeDuration: duration, intensity: amplitude, frequency: intensity);

    public void StopShaking()
    {
        if (_perlin is not null && shakeCamera.Alive()) shakeCamera!.RemoveNoise(_perlin);
        _perlin = null;
        _shakeTimer = -1f;
    }

    protected override void OnFrame()
    {
        if (_perlin is null) return;
        if (_shakeTimer < 0f) { StopShaking(); return; }
        _shakeTimer -= Time.deltaTime;
        if (_shakeTimer <= 0f) StopShaking();
    }

    protected override void OnDestroyed() => StopShaking();
}
