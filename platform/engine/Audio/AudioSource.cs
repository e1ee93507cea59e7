namespace Quiver.Engine;

/// <summary>
/// Plays a clip. The host's audio device (or the headless recorder) reads the sources
/// each frame through <see cref="AudioMixer"/>; the component itself only keeps state.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnCreated;
    /// <summary>Music and effects have separate volume settings.</summary>
    public bool isMusic;

    /// <summary>Bumped by every Play so the host can tell a restart from a continuing sound.</summary>
    public int PlayId { get; private set; }
    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the clip, advanced in real time by the mixer.</summary>
    public float time { get; internal set; }

    protected internal override void OnCreated()
    {
        if (playOnCreated) Play();
    }

    public void Play()
    {
        if (clip is null) return;
        time = 0;
        isPlaying = true;
        PlayId++;
        AudioMixer.Of(World).NotifyPlay(this);
    }

    /// <summary>A one-shot copy that plays over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1f) => AudioMixer.Of(World).NotifyOneShot(this, c, volumeScale);

    public void Stop()
    {
        if (!isPlaying) return;
        isPlaying = false;
        AudioMixer.Of(World).NotifyStop(this);
    }

    public void Pause() => isPlaying = false;

    internal void AdvanceTime(float dt)
    {
        if (!isPlaying || clip is null) return;
        time += dt * Math.Max(0.01f, pitch);
        if (time >= clip.length)
        {
            if (loop && clip.length > 0) time %= clip.length;
            else isPlaying = false;
        }
    }

    protected internal override void OnDisabled() => Stop();
}

/// <summary>
/// The world's view of its sounds: what started, what stopped, master volumes. The host's
/// device listens to it; tests read <see cref="History"/>.
/// </summary>
public sealed class AudioMixer : IFrameSystem
{
    private readonly List<AudioSource> _playing = new();

    public static AudioMixer Of(World w)
    {
        var m = w.GetService<AudioMixer>();
        if (m is null)
        {
            m = new AudioMixer();
            w.ClaimService(m);
            w.AddSystem(m);
        }
        return m;
    }

    public FramePhase Phase => FramePhase.Late;
    public float masterVolume = 1f;
    public float musicVolume = 1f;
    public float effectsVolume = 1f;

    /// <summary>Every play, one-shot and stop, in order: (clip name, what).</summary>
    public List<(string clip, string what)> History { get; } = new();
    public int HistoryLimit { get; set; } = 10_000;

    public IReadOnlyList<AudioSource> Playing => _playing;

    /// <summary>Host hooks: the device starts and stops voices from these.</summary>
    public event Action<AudioSource>? Started;
    public event Action<AudioSource>? Stopped;
    public event Action<AudioSource, AudioClip, float>? OneShot;

    public float EffectiveVolume(AudioSource s) => Math.Clamp(s.volume, 0f, 1f) * masterVolume * (s.isMusic ? musicVolume : effectsVolume);

    internal void NotifyPlay(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
        Record(s.clip!.name, "play");
        Started?.Invoke(s);
    }

    internal void NotifyOneShot(AudioSource s, AudioClip c, float v)
    {
        Record(c.name, "oneshot");
        OneShot?.Invoke(s, c, v);
    }

    internal void NotifyStop(AudioSource s)
    {
        _playing.Remove(s);
        Record(s.clip?.name ?? "", "stop");
        Stopped?.Invoke(s);
    }

    private void Record(string clip, string what)
    {
        if (History.Count >= HistoryLimit) History.RemoveAt(0);
        History.Add((clip, what));
    }

    public void Tick(World world, float dt)
    {
        float real = world.Clock.UnscaledDeltaTime;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            s.AdvanceTime(real);
            if (!s.isPlaying || !s) { _playing.RemoveAt(i); if (s) Stopped?.Invoke(s); }
        }
    }
}
