namespace Quiver.Engine.UI;

/// <summary>
/// A band of light that sweeps across the image on the same object, drawn inside the
/// image's shape. <see cref="Play"/> starts a sweep from the start; with
/// <see cref="loop"/> it repeats after <see cref="interval"/> until <see cref="Stop"/>.
/// It runs on real time by default, so it keeps moving on paused screens.
/// </summary>
public sealed class ShineEffect : Component
{
    public float duration = 0.7f;
    public bool loop = true;
    public float interval = 1.4f;
    /// <summary>Width of the band as a share of the image's width.</summary>
    public float bandWidth = 0.22f;
    /// <summary>Slant of the band in degrees from upright.</summary>
    public float angle = 20f;
    public Color color = new(1, 1, 1, 0.45f);
    public bool playOnEnable;
    public bool useRealTime = true;

    private bool _playing;
    private float _time;

    public bool IsPlaying => _playing;

    /// <summary>Where the band's centre is, from 0 (left edge) to 1 (right edge); outside while waiting.</summary>
    public float Position
    {
        get
        {
            if (!_playing) return -1f;
            float d = MathF.Max(0.01f, duration);
            if (_time > d) return -1f;
            float span = 1f + 2f * bandWidth;
            return -bandWidth + span * (_time / d);
        }
    }

    public void Play()
    {
        _playing = true;
        _time = 0f;
    }

    public void Stop() => _playing = false;

    protected internal override void OnEnabled()
    {
        if (playOnEnable) Play();
    }

    protected internal override void OnFrame()
    {
        if (!_playing) return;
        _time += useRealTime ? World.Clock.UnscaledDeltaTime : World.Clock.FrameDeltaTime;
        float d = MathF.Max(0.01f, duration);
        if (_time < d) return;
        if (!loop) { if (_time >= d) _playing = false; return; }
        if (_time >= d + MathF.Max(0f, interval)) _time = 0f;
    }
}
