using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>One variant of a sound: how its source is set up, and the patch its clip is synthesised from.</summary>
[Serializable]
public sealed class SoundVariant
{
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    /// <summary>Music follows the music volume setting, effects the effects volume.</summary>
    public bool isMusic;
    public SynthPatch synth = new();

    internal void ApplyTo(AudioSource source, AudioClip clip)
    {
        source.clip = clip;
        source.volume = Math.Clamp(volume, 0f, 1f);
        source.pitch = pitch > 0f ? pitch : 1f;
        source.loop = loop;
        source.isMusic = isMusic;
    }
}
