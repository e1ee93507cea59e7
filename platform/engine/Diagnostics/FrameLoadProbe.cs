using System.Collections;
using System.Numerics;

namespace Quiver.Engine.Diagnostics;

/// <summary>
/// A typical load for the frame benchmark: per-frame work on its transform, a timed
/// sequence that keeps waiting, and a looping tween on its scale. It must allocate nothing once running.
/// </summary>
public sealed class FrameLoadProbe : Component
{
    public float spinSpeed = 45f;
    public float pulseSeconds = 0.5f;
    public float bobHeight = 0.25f;
    public float pulseScale = 1.2f;

    private Wait? _pulseWait;
    private Vector3 _home;
    private float _phase;
    public int pulses;

    protected internal override void OnFirstFrame()
    {
        _home = transform.localPosition;
        _phase = World.Random.Range(0f, MathF.Tau);
        _pulseWait = Wait.Seconds(pulseSeconds);
        StartSequence(Pulse());
        transform.ScaleTo(pulseScale, pulseSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(gameObject);
    }

    protected internal override void OnFrame()
    {
        transform.Rotate(new Vector3(0, spinSpeed * Time.deltaTime, 0));
        _phase += Time.deltaTime;
        transform.localPosition = _home + new Vector3(0, MathF.Sin(_phase) * bobHeight, 0);
    }

    private IEnumerator Pulse()
    {
        while (true)
        {
            yield return _pulseWait;
            pulses++;
        }
    }
}
