/*
 * Renders one voice of a layer into a shared buffer in resumable pieces. The constructor turns the
 * layer's seconds, pitches and names into sample counts, ratios and start values; each Render call
 * then continues from _i with the oscillator, filter and noise state where the last call left
 * them. Within a piece the work goes in blocks, with the envelope and modulation set up per block
 * and the pitch sweep, filter and drive run per sample. Callers repeat Render until IsDone, and
 * since samples are added to the buffer, several voices can be mixed by rendering them one after
 * another.
 */
namespace Quiver.Game.Sound;

/// <summary>
/// One voice of a layer being added into a buffer, a chunk at a time, so that a long note
/// can be spread over frames. Envelope, cutoff, vibrato and tremolo move at a control rate of
/// one value per <see cref="ControlBlock"/> samples, which keeps the per-sample work small.
/// </summary>
internal sealed class SynthVoice
{
    /// <summary>
    /// _cRatioBlock moves the cutoff once per block whatever the block's length, so Render counts
    /// should be multiples of this, save at the end of the voice. A chunk of 4096 is 256 whole
    /// blocks.
    /// </summary>
    public const int ControlBlock = 16;

    private enum Wave { Sine, Triangle, Square, Saw, Pulse, Noise, Pink, Brown }
    private enum FilterKind { None, Low, High, Band }

    private readonly float[] _buf;
    private readonly SynthLayer _l;
    private readonly double _sr;
    private readonly int _at;
    private readonly int _n;
    /// <summary>
    /// Can be negative when the release is longer than the layer, or lie past _n when the buffer
    /// cuts the voice short.
    /// </summary>
    private readonly int _releaseStart;
    private readonly Wave _wave;
    private readonly FilterKind _filter;
    private readonly int _sweepN;
    private readonly bool _expSweep;
    private readonly double _fRatio, _fStep;
    private readonly double _cRatioBlock;
    private readonly double _k;
    private readonly int _voices;
    private readonly double[] _phase;
    private readonly double[] _detune;
    private readonly double _voiceGain;
    private readonly double _attackN, _decayN, _releaseN, _sustain, _curve;
    private readonly double _fmIndex0, _fmIndex1;
    private readonly double _duty, _drive, _driveNorm, _gain;

    private int _i;
    private double _f, _cutoff;
    private double _ic1, _ic2;
    private double _modPhase;
    private double _pinkB0, _pinkB1, _pinkB2, _brown;
    private uint _noise;

    public SynthVoice(float[] buf, SynthLayer l, int sampleRate, int at, float pitchFactor, float holdSeconds, float velocity, bool wrap, uint noiseSeed)
    {
        _buf = buf;
        _l = l;
        _sr = sampleRate;
        _at = at;
        _noise = noiseSeed == 0 ? 0x9E3779B9u : noiseSeed;
        float release = Math.Max(0f, l.release);
        int n, releaseStart;
        if (holdSeconds > 0f)
        {
            releaseStart = (int)(holdSeconds * _sr);
            n = releaseStart + (int)(release * _sr);
        }
        else
        {
            n = l.length > 0f ? (int)(l.length * _sr) : buf.Length - at;
            releaseStart = n - (int)(release * _sr);
        }
        // Cutting n leaves releaseStart alone: a release that no longer fits whole is squeezed
        // into the samples that remain, and one that would begin past the end does not happen.
        // Wrapped voices keep their full length.
        if (!wrap) n = Math.Min(n, buf.Length - at);
        _n = Math.Max(0, n);
        _releaseStart = releaseStart;

        double f0 = Math.Max(1.0, l.freq * pitchFactor);
        double f1 = l.freqEnd > 0f ? l.freqEnd * pitchFactor : f0;
        _sweepN = Math.Max(1, l.sweepTime > 0f ? (int)(l.sweepTime * _sr) : _n);
        _expSweep = !string.Equals(l.sweep, "linear", StringComparison.OrdinalIgnoreCase);
        _fRatio = Math.Pow(f1 / f0, 1.0 / _sweepN);
        _fStep = (f1 - f0) / _sweepN;
        _f = f0;

        _wave = ParseWave(l.wave);
        _filter = ParseFilter(l.filter);
        // The ceiling stays below half the sample rate, where the tangent in the filter would run
        // off to infinity.
        double c0 = Math.Clamp(l.cutoff, 20f, 0.45f * (float)_sr);
        double c1 = l.cutoffEnd > 0f ? Math.Clamp(l.cutoffEnd, 20f, 0.45f * (float)_sr) : c0;
        // Spreads the cutoff sweep over whole blocks: 1600 samples are 100 blocks, so each
        // multiplies by the 100th root of c1 / c0.
        _cRatioBlock = Math.Pow(c1 / c0, (double)ControlBlock / Math.Max(1, _n));
        _cutoff = c0;
        _k = 1.0 / Math.Max(0.1, l.resonance);

        _voices = Math.Clamp(l.voices, 1, 7);
        _phase = new double[_voices];
        _detune = new double[_voices];
        for (int v = 0; v < _voices; v++)
        {
            double spread = _voices == 1 ? 0 : (v / (double)(_voices - 1) - 0.5) * 2.0 * l.detuneCents;
            _detune[v] = Math.Pow(2.0, spread / 1200.0);
            // A single voice starts at phase 0 and draws no random number; several start apart, so
            // that they do not begin as one loud peak.
            _phase[v] = _voices == 1 ? 0 : Next01(ref _noise);
        }
        _voiceGain = 1.0 / Math.Sqrt(_voices);

        _attackN = Math.Max(1.0, l.attack * _sr);
        _decayN = Math.Max(1.0, l.decay * _sr);
        _releaseN = Math.Max(1.0, _n - _releaseStart);
        _sustain = Math.Clamp(l.sustain, 0f, 1f);
        _curve = Math.Max(0.1, l.curve);
        _fmIndex0 = l.fmIndex;
        _fmIndex1 = l.fmIndexEnd >= 0f ? l.fmIndexEnd : l.fmIndex;
        _duty = Math.Clamp(l.duty, 0.05, 0.95);
        _drive = Math.Max(0f, l.drive);
        // Scales the curve so that an input of 1 still comes out as 1; with drive 1 that is 1 /
        // tanh(2), about 1.037.
        _driveNorm = _drive > 0 ? 1.0 / Math.Tanh(1.0 + _drive) : 1.0;
        _gain = l.gain * velocity;
    }

    public int Length => _n;
    public bool IsDone => _i >= _n;

    /// <summary>Adds up to <paramref name="count"/> more samples; returns how many.</summary>
    public int Render(int count)
    {
        int end = Math.Min(_n, _i + count);
        int start = _i;
        var l = _l;
        double twoPi = Math.PI * 2.0;
        int len = _buf.Length;
        bool vibrato = l.vibratoDepth != 0f && l.vibratoRate > 0f;
        bool tremolo = l.tremoloDepth > 0f && l.tremoloRate > 0f;
        bool fm = l.fmRatio > 0f;

        while (_i < end)
        {
            // control rate: one envelope, cutoff and modulation value for the next block
            int blockEnd = Math.Min(end, _i + ControlBlock);
            double t = _i / _sr;
            double env0 = Envelope(_i);
            // The level is taken at both ends of the block and drawn as a straight line between
            // them: an attack of 160 samples gives 0 and 0.1 in the first block, a step of
            // 0.00625.
            double env1 = Envelope(blockEnd);
            if (tremolo)
            {
                env0 *= 1.0 - l.tremoloDepth * 0.5 * (1.0 - Math.Cos(twoPi * l.tremoloRate * t));
                env1 *= 1.0 - l.tremoloDepth * 0.5 * (1.0 - Math.Cos(twoPi * l.tremoloRate * (blockEnd / _sr)));
            }
            // Vibrato bends the pitch by a factor held for the block; a depth of 1 swings it
            // between about 0.944 and 1.059.
            double vib = vibrato ? Math.Pow(2.0, l.vibratoDepth / 12.0 * Math.Sin(twoPi * l.vibratoRate * t)) : 1.0;
            double a1 = 0, a2 = 0, a3 = 0;
            if (_filter != FilterKind.None)
            {
                // The tangent is costly, so the filter coefficients are made once a block here and
                // the cutoff is moved on for the next.
                double g = Math.Tan(Math.PI * _cutoff / _sr);
                a1 = 1.0 / (1.0 + g * (g + _k));
                a2 = g * a1;
                a3 = g * a2;
                _cutoff *= _cRatioBlock;
            }
            double fmIndex = fm ? (_fmIndex0 + (_fmIndex1 - _fmIndex0) * (_i / (double)_n)) / twoPi : 0;
            int blockLen = blockEnd - _i;
            double envStep = (env1 - env0) / blockLen;
            double env = env0;

            for (; _i < blockEnd; _i++)
            {
                if (_i < _sweepN) _f = _expSweep ? _f * _fRatio : _f + _fStep;
                double fNow = _f * vib;
                double pm = 0;
                if (fm)
                {
                    _modPhase += fNow * l.fmRatio / _sr;
                    if (_modPhase >= 1) _modPhase -= Math.Floor(_modPhase);
                    pm = fmIndex * Math.Sin(twoPi * _modPhase);
                }

                double s;
                switch (_wave)
                {
                    case Wave.Noise: s = NextSigned(ref _noise); break;
                    case Wave.Pink:
                    {
                        double w = NextSigned(ref _noise);
                        _pinkB0 = 0.99765 * _pinkB0 + w * 0.0990460;
                        _pinkB1 = 0.96300 * _pinkB1 + w * 0.2965164;
                        _pinkB2 = 0.57000 * _pinkB2 + w * 1.0526913;
                        s = (_pinkB0 + _pinkB1 + _pinkB2 + w * 0.1848) * 0.22;
                        break;
                    }
                    case Wave.Brown:
                        _brown = (_brown + 0.02 * NextSigned(ref _noise)) / 1.02;
                        s = _brown * 3.5;
                        break;
                    default:
                        s = 0;
                        for (int v = 0; v < _voices; v++)
                        {
                            double dt = fNow * _detune[v] / _sr;
                            double p = _phase[v] + pm;
                            p -= Math.Floor(p);
                            s += Osc(_wave, p, dt, _duty);
                            _phase[v] += dt;
                            if (_phase[v] >= 1) _phase[v] -= 1;
                        }
                        s *= _voiceGain;
                        break;
                }

                if (_filter != FilterKind.None)
                {
                    double v3 = s - _ic2;
                    double v1 = a1 * _ic1 + a2 * v3;
                    double v2 = _ic2 + a2 * _ic1 + a3 * v3;
                    _ic1 = 2 * v1 - _ic1;
                    _ic2 = 2 * v2 - _ic2;
                    s = _filter switch
                    {
                        FilterKind.Low => v2,
                        FilterKind.Band => v1,
                        _ => s - _k * v1 - v2,
                    };
                }

                // Drive works on the filtered wave before the envelope, so its colour stays the
                // same as the note fades.
                if (_drive > 0) s = Math.Tanh(s * (1.0 + _drive)) * _driveNorm;
                int idx = _at + _i;
                // A wrapped tail lands at the start of the buffer; _at must be 0 or more, since a
                // negative index would throw.
                if (idx >= len) idx %= len;
                _buf[idx] += (float)(s * env * _gain);
                env += envStep;
            }
        }
        return end - start;
    }

    private double Envelope(int i)
    {
        double env;
        if (i < _attackN) env = i / _attackN;
        else
        {
            // Decay falls from 1 to the sustain level: with sustain 0.5 and curve 2, halfway
            // through gives 0.5 + 0.5 * 0.25 = 0.625.
            double x = Math.Min(1.0, (i - _attackN) / _decayN);
            env = _sustain + (1.0 - _sustain) * Shape(1.0 - x);
        }
        if (i >= _releaseStart) env *= Shape(Math.Max(0.0, 1.0 - (i - _releaseStart) / _releaseN));
        return env;
    }

    /// <summary>
    /// A curve of 1 skips the costly Pow; callers keep x within 0 to 1, as a negative base with a
    /// fractional power would give NaN.
    /// </summary>
    private double Shape(double x) => _curve == 1.0 ? x : Math.Pow(x, _curve);

    private static Wave ParseWave(string? w) => (w ?? "").ToLowerInvariant() switch
    {
        "triangle" => Wave.Triangle,
        "square" => Wave.Square,
        "saw" or "sawtooth" => Wave.Saw,
        "pulse" => Wave.Pulse,
        "noise" or "white" => Wave.Noise,
        "pink" => Wave.Pink,
        "brown" => Wave.Brown,
        _ => Wave.Sine,
    };

    private static FilterKind ParseFilter(string? f) => (f ?? "").ToLowerInvariant() switch
    {
        "lowpass" => FilterKind.Low,
        "highpass" => FilterKind.High,
        "bandpass" => FilterKind.Band,
        _ => FilterKind.None,
    };

    /// <summary>
    /// Returns false for names ParseWave would quietly turn into a sine; the two lists have to be
    /// kept in step.
    /// </summary>
    public static bool IsKnownWave(string? w) =>
        (w ?? "").ToLowerInvariant() is "sine" or "triangle" or "square" or "saw" or "sawtooth" or "pulse" or "noise" or "white" or "pink" or "brown";

    public static bool IsKnownFilter(string? f) => (f ?? "").ToLowerInvariant() is "none" or "lowpass" or "highpass" or "bandpass";

    private static double Osc(Wave w, double p, double dt, double duty)
    {
        switch (w)
        {
            case Wave.Triangle: return 1.0 - 4.0 * Math.Abs(p - 0.5);
            case Wave.Saw: return 2.0 * p - 1.0 - Blep(p, dt);
            case Wave.Square: return (p < 0.5 ? 1.0 : -1.0) + Blep(p, dt) - Blep(Frac(p + 0.5), dt);
            // The pulse falls at p = duty, and the shifted phase puts that jump at 0 for Blep:
            // duty 0.25 at p 0.25 gives Frac(1) = 0.
            case Wave.Pulse: return (p < duty ? 1.0 : -1.0) + Blep(p, dt) - Blep(Frac(p + 1.0 - duty), dt);
            default: return Math.Sin(2.0 * Math.PI * p);
        }
    }

    private static double Frac(double x) => x - Math.Floor(x);

    // smooths the jump of a saw or square over one sample on each side, which removes most aliasing
    private static double Blep(double p, double dt)
    {
        if (dt <= 0) return 0;
        // Just after a jump x runs from 0 to 1 and the result from -1 to 0; just before it, the
        // result climbs from 0 to 1.
        if (p < dt) { double x = p / dt; return x + x - x * x - 1.0; }
        if (p > 1.0 - dt) { double x = (p - 1.0) / dt; return x * x + x + x + 1.0; }
        return 0;
    }

    /// <summary>
    /// The state moves on in place, so callers that share it get successive numbers. Zero would
    /// stay zero under these shifts and is replaced first.
    /// </summary>
    public static double Next01(ref uint state)
    {
        if (state == 0) state = 0x9E3779B9u;
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / 4294967296.0;
    }

    public static double NextSigned(ref uint state) => Next01(ref state) * 2.0 - 1.0;
}
