using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>
/// One playing sound. Each frame it moves its volume towards the target and, once the clip
/// has ended or the volume has reached 0, reports itself finished and destroys its object.
/// </summary>
public sealed class SoundController : Component
{
    public AudioSource? source;
    public string key = "";

    private bool _isRun;
    private Action<SoundController>? _onFinished;
    private float _volumeValue;
    private float _volumeTarget;
    private float _fadeSpeed = 1f;
    private float _defaultPitch = 1f;
    private bool _killedWhileLoading;
    private bool _stoppedWhileLoading;

    public bool IsRunning => _isRun;
    /// <summary>Still waiting for its clip: requested but not yet started.</summary>
    public bool IsLoading { get; private set; }
    /// <summary>The volume the sound started at.</summary>
    public float FullVolume => _volumeValue;
    public float VolumeTarget => _volumeTarget;
    public float FadeSpeed { get => _fadeSpeed; set => _fadeSpeed = Math.Max(0f, value); }

    internal void MarkLoading(string name)
    {
        key = name;
        IsLoading = true;
    }

    /// <summary>Whether a stop or a kill arrived while the sound was loading: it then never starts.</summary>
    internal bool CancelledWhileLoading => _killedWhileLoading || _stoppedWhileLoading;

    internal void Run(string name, Action<SoundController> onFinished)
    {
        IsLoading = false;
        key = name;
        if (source is null) return;
        _defaultPitch = source.pitch;
        source.Play();
        _volumeValue = _volumeTarget = source.volume;
        _onFinished = onFinished;
        _isRun = true;
    }

    /// <summary>Fades out at the fade speed; finishes when silent.</summary>
    public void FadeOut()
    {
        if (IsLoading) { _stoppedWhileLoading = true; return; }
        _volumeTarget = 0f;
    }

    /// <summary>Fading out after a stop, or stopped before it could start.</summary>
    public bool IsStopping => IsLoading ? CancelledWhileLoading : _isRun && _volumeTarget <= 0f;

    /// <summary>
    /// Takes back a stop: a fading sound returns to its full volume, one still loading will
    /// start after all. False when nothing can be taken back (killed, or already finished).
    /// </summary>
    public bool Resume()
    {
        if (IsLoading)
        {
            if (_killedWhileLoading) return false;
            _stoppedWhileLoading = false;
            return true;
        }
        if (!_isRun || source is null || source.volume <= 0f) return false;
        _volumeTarget = _volumeValue;
        return true;
    }

    /// <summary>Silences at once; the sound finishes on the next frame.</summary>
    public void Kill()
    {
        if (IsLoading) { _killedWhileLoading = true; return; }
        if (source is not null) source.volume = 0f;
    }

    protected override void OnFrame()
    {
        if (!_isRun || source is null) return;
        if (!source.isPlaying || source.volume <= 0f)
        {
            Finish();
            return;
        }
        float volume = source.volume;
        if (volume != _volumeTarget)
        {
            float step = Time.deltaTime * _fadeSpeed;
            float distance = _volumeTarget - volume;
            source.volume = MathF.Abs(distance) <= step ? _volumeTarget : volume + MathF.Sign(distance) * step;
        }
    }

    private void Finish()
    {
        _isRun = false;
        var done = _onFinished;
        _onFinished = null;
        done?.Invoke(this);
        if (source is not null)
        {
            source.pitch = _defaultPitch;
            source.Stop();
        }
        Destroy(gameObject);
    }
}
