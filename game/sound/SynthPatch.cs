namespace Quiver.Game.Sound;

/// <summary>
/// How one clip is synthesised: layers of oscillators and noise with envelopes, sweeps and
/// filters, or a score of notes played on such layers (music). The clip is scaled so that its
/// loudest sample reaches <see cref="peak"/>: every clip is audible and none clips.
/// </summary>
[Serializable]
public sealed class SynthPatch
{
    public int sampleRate = 44100;
    /// <summary>Seconds; a score sets its own length from its bars.</summary>
    public float duration = 1f;
    public float peak = 0.85f;
    /// <summary>The end is cross-faded into the start so that the clip repeats without a seam.</summary>
    public bool loop;
    public float loopFade = 0.25f;
    /// <summary>Seed of the noise, so that a clip sounds the same on every run.</summary>
    public int seed = 1;
    /// <summary>Soft saturation of the whole mix (0 is none).</summary>
    public float drive;
    public List<SynthLayer> layers = new();
    public MusicScore? music;
    public SynthEcho? echo;
}
