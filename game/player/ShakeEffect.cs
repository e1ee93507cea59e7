using System.Numerics;
using Quiver.Engine;

namespace Quiver.Game.Player;

/// <summary>
/// Keeps an object trembling around where it was placed with a looping shake; the multiplier
/// and time scale let a scene turn the tremble up or down.
/// </summary>
public sealed class ShakeEffect : Component
{
    public float shakeMultiplier = 1f;
    public float shakeTimeScale = 1f;
    public float baseShakeDuration = 1f;
    public float baseShakeStrength = 0.1f;
    public int baseShakeVibrato = 10;
    public Vector3 shakePosition;

    private Tween? _shakeTween;
    private Vector3 _basePosition;

    protected override void OnFirstFrame()
    {
        _basePosition = transform.localPosition;
        _shakeTween = Tween.Shake(this, () => shakePosition, v => shakePosition = new Vector3(v.X, v.Y, 0f),
                MathF.Max(0.01f, baseShakeDuration), new Vector3(baseShakeStrength, baseShakeStrength, 0f), baseShakeVibrato, 90f, true)
            .SetLoops(-1);
    }

    protected override void OnFrame()
    {
        // around the placed position, not the world origin
        transform.localPosition = _basePosition + shakePosition * shakeMultiplier;
        _shakeTween?.SetTimeScale(shakeTimeScale);
    }
}
