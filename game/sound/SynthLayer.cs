namespace Quiver.Game.Sound;

/// <summary>
/// One voice of a patch: a waveform (sine, triangle, square, saw, pulse, noise, pink, brown)
/// with a pitch sweep, an attack-decay-sustain-release envelope, a filter with a cutoff sweep,
/// vibrato, tremolo, frequency modulation and saturation, optionally repeated.
/// </summary>
[Serializable]
public sealed class SynthLayer
{
    public string wave = "sine";
    /// <summary>Seconds from the start of the clip.</summary>
    public float start;
    /// <summary>Seconds; 0 or less lasts to the end of the clip.</summary>
    public float length;
    public float gain = 1f;

    public float freq = 440f;
    /// <summary>Where the pitch sweeps to; 0 keeps it.</summary>
    public float freqEnd;
    /// <summary>"exp" (even in pitch) or "linear".</summary>
    public string sweep = "exp";
    /// <summary>Seconds the sweep takes; 0 or less is the whole layer.</summary>
    public float sweepTime;

    public float attack = 0.005f;
    public float decay = 0.1f;
    /// <summary>Level held after the decay, 0 to 1.</summary>
    public float sustain = 1f;
    public float release = 0.05f;
    /// <summary>Shape of decay and release: 1 is straight, higher falls faster at first.</summary>
    public float curve = 1f;

    /// <summary>"none", "lowpass", "highpass" or "bandpass".</summary>
    public string filter = "none";
    public float cutoff = 2000f;
    /// <summary>Where the cutoff sweeps to over the layer; 0 keeps it.</summary>
    public float cutoffEnd;
    public float resonance = 0.707f;

    /// <summary>Vibrato speed (Hz) and depth (semitones).</summary>
    public float vibratoRate;
    public float vibratoDepth;
    /// <summary>Tremolo speed (Hz) and depth (0 to 1).</summary>
    public float tremoloRate;
    public float tremoloDepth;
    /// <summary>Frequency modulation: modulator at freq × ratio, with an index that may sweep.</summary>
    public float fmRatio;
    public float fmIndex;
    public float fmIndexEnd = -1f;
    public float duty = 0.5f;
    public float drive;
    /// <summary>Extra voices detuned around the pitch, for width.</summary>
    public int voices = 1;
    public float detuneCents = 8f;

    /// <summary>The layer plays this many times, <see cref="interval"/> seconds apart.</summary>
    public int repeat = 1;
    public float interval = 0.1f;
    /// <summary>Gain factor and pitch step (semitones) from one repeat to the next.</summary>
    public float repeatGain = 1f;
    public float repeatPitch;
    /// <summary>Each repeat starts up to this many seconds early or late, and up to <see cref="jitterGain"/> quieter: crackle rather than a ticking clock.</summary>
    public float jitter;
    public float jitterGain;

    public SynthLayer Copy() => (SynthLayer)MemberwiseClone();
}
