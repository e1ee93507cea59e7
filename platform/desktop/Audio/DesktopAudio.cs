/*
 * Mixer events start and stop voices here, and a per-frame update keeps the sounding ones in step
 * with their sources. A source's own playback is held under that source, while one-shots sit in a
 * plain list and live until they finish. Both kinds borrow their samples from caches keyed by
 * clip: an uploaded sound for plain voices, an encoded WAV in unmanaged memory for looping ones.
 * Because of that borrowing, shutdown frees voices before caches and closes the device last.
 */
using System.Runtime.InteropServices;
using Quiver.Engine;
using Raylib_cs;

namespace Quiver.Desktop.Audio;

/// <summary>
/// Plays the world's audio sources on the sound card. Each clip is uploaded once; every
/// play gets its own voice (an alias of the clip) so one clip can sound several times at
/// once, and looping sources stream so the loop has no gap. With no audio device it warns
/// once and stays silent.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    /// <summary>
    /// Only one of the two handles is filled: `music` when `streaming` is true, otherwise `sound`.
    /// Code that touches a voice must test the flag first.
    /// </summary>
    private sealed class Voice
    {
        public AudioSource? source;
        public AudioClip clip = null!;
        public Sound sound;
        public Music music;
        public bool streaming;
        public float volumeScale = 1f;
    }

    private readonly AudioMixer _mixer;
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioClip, (IntPtr data, int size)> _wavs = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    /// <summary>
    /// One source may have several of these at once, so they have no key, and stopping the source
    /// does not cut them off.
    /// </summary>
    private readonly List<Voice> _oneShots = new();
    /// <summary>
    /// Scratch list, reused each frame, that lets the walk over the voices finish before any are
    /// removed.
    /// </summary>
    private readonly List<AudioSource> _ended = new();
    private bool _disposed;

    public DesktopAudio(World world, bool enabled)
    {
        _mixer = AudioMixer.Of(world);
        string why = "";
        if (enabled && OutputLikely(out why))
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
            if (!Ready) why = "the audio device would not open";
        }
        else why = enabled ? why : "sound is off";
        if (!Ready)
        {
            Log.Warning($"no sound: {why}; the game runs silent");
            return;
        }
        // Subscribing only once the device is open means the handlers need no check of their own.
        _mixer.Started += OnStarted;
        _mixer.Stopped += OnStopped;
        _mixer.OneShot += OnOneShot;
    }

    public bool Ready { get; }

    /// <summary>
    /// On Linux, a machine with no sound card and no sound server (CI, containers) is told
    /// apart before the device library tries every backend and fills the console.
    /// </summary>
    private static bool OutputLikely(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return true;
        why = "no sound card or sound server found";
        return false;
    }
    public int VoiceCount => _voices.Count + _oneShots.Count;

    private void OnStarted(AudioSource s)
    {
        if (s.clip is null || s.clip.Samples.Length == 0) return;
        // A restarted source gives up its old voice first; overwriting the entry below would lose
        // the only handle to it.
        Release(s);
        var v = new Voice { source = s, clip = s.clip };
        if (s.loop)
        {
            var (data, size) = WavOf(s.clip);
            v.music = Raylib.LoadMusicStreamFromMemory((sbyte*)Utf8(".wav"), (byte*)data, size);
            if (!Raylib.IsMusicValid(v.music)) return;
            v.music.Looping = true;
            v.streaming = true;
            // Volume and pitch are set before playback begins, so the first samples do not sound
            // at the defaults.
            Apply(v);
            Raylib.PlayMusicStream(v.music);
        }
        else
        {
            v.sound = Raylib.LoadSoundAlias(SoundOf(s.clip));
            Apply(v);
            Raylib.PlaySound(v.sound);
        }
        _voices[s] = v;
    }

    private void OnStopped(AudioSource s) => Release(s);

    private void OnOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        if (clip.Samples.Length == 0) return;
        var v = new Voice { source = s, clip = clip, volumeScale = volumeScale };
        v.sound = Raylib.LoadSoundAlias(SoundOf(clip));
        Apply(v);
        Raylib.PlaySound(v.sound);
        _oneShots.Add(v);
    }

    private void Apply(Voice v)
    {
        var s = v.source;
        // A source that is gone gives volume 0 and pitch 1, so its one-shots run out muted.
        // Otherwise the two factors multiply: an effective volume of 0.5 with a scale of 0.5 plays
        // at 0.25. Pitch is held to 0.05 to 4, so 0 becomes 0.05.
        float vol = s is not null && s ? _mixer.EffectiveVolume(s) * v.volumeScale : 0f;
        float pitch = s is not null && s ? Math.Clamp(s.pitch, 0.05f, 4f) : 1f;
        if (v.streaming) { Raylib.SetMusicVolume(v.music, vol); Raylib.SetMusicPitch(v.music, pitch); }
        else { Raylib.SetSoundVolume(v.sound, vol); Raylib.SetSoundPitch(v.sound, pitch); }
    }

    /// <summary>Once a frame: follow volume and pitch changes, feed streams, let finished voices go.</summary>
    public void Update()
    {
        if (!Ready) return;
        _ended.Clear();
        foreach (var (src, v) in _voices)
        {
            if (!src || !src.isPlaying) { _ended.Add(src); continue; }
            Apply(v);
            // Streams hold only a short buffer and must be refilled every frame. They loop, so
            // only the source's state ends them, while a plain voice also ends when its sound runs
            // out.
            if (v.streaming) Raylib.UpdateMusicStream(v.music);
            else if (!Raylib.IsSoundPlaying(v.sound)) _ended.Add(src);
        }
        foreach (var s in _ended) Release(s);
        // Walks backwards so that removing an entry does not shift those still to be visited.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (Raylib.IsSoundPlaying(v.sound)) { Apply(v); continue; }
            Raylib.UnloadSoundAlias(v.sound);
            _oneShots.RemoveAt(i);
        }
    }

    private void Release(AudioSource s)
    {
        // Finding no voice is normal, as on a source's first play.
        if (!_voices.Remove(s, out var v)) return;
        Free(v);
    }

    private static void Free(Voice v)
    {
        if (v.streaming) { Raylib.StopMusicStream(v.music); Raylib.UnloadMusicStream(v.music); }
        else { Raylib.StopSound(v.sound); Raylib.UnloadSoundAlias(v.sound); }
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var snd)) return snd;
        fixed (float* p = clip.Samples)
        {
            // Mono 32-bit float, so the array length is the frame count: 22050 samples at 44100 Hz
            // last half a second. The pin need only cover the load, which copies the samples.
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)Math.Max(1, clip.SampleRate), SampleSize = 32, Channels = 1, Data = p };
            snd = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = snd;
        return snd;
    }

    // streams read their file as they play, so the bytes live in unmanaged memory until shutdown
    private (IntPtr data, int size) WavOf(AudioClip clip)
    {
        if (_wavs.TryGetValue(clip, out var w)) return w;
        var bytes = WavFile.Encode(clip.Samples, clip.SampleRate);
        var mem = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, mem, bytes.Length);
        w = (mem, bytes.Length);
        _wavs[clip] = w;
        return w;
    }

    /// <summary>
    /// Shared by all instances and kept for the life of the process, hence the lock and no release
    /// in `Dispose`.
    /// </summary>
    private static readonly Dictionary<string, IntPtr> Strings = new();
    private static IntPtr Utf8(string s)
    {
        lock (Strings)
        {
            if (!Strings.TryGetValue(s, out var p)) Strings[s] = p = Marshal.StringToCoTaskMemUTF8(s);
            return p;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Ready) return;
        _mixer.Started -= OnStarted;
        _mixer.Stopped -= OnStopped;
        _mixer.OneShot -= OnOneShot;
        // Aliases share the cached sounds' samples and streams read the WAV bytes, so both must go
        // before the caches below.
        foreach (var v in _voices.Values) Free(v);
        foreach (var v in _oneShots) { Raylib.StopSound(v.sound); Raylib.UnloadSoundAlias(v.sound); }
        _voices.Clear();
        _oneShots.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        foreach (var (p, _) in _wavs.Values) Marshal.FreeHGlobal(p);
        _wavs.Clear();
        Raylib.CloseAudioDevice();
    }
}
