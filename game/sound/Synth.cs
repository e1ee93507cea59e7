/*
 * Adds one voice into a caller's buffer in a single call, working out pitch, filter, envelope and
 * modulation afresh for each sample. RenderVoice first turns the layer's seconds into sample
 * counts and per-sample ratios, then runs a loop in a fixed order: oscillator or noise, filter,
 * drive, envelope and gain, add. Osc and Blep supply the tuned waves, while Next01 and NextSigned
 * supply noise and random start phases. No state outlives a call except the noise state, which the
 * caller passes by reference, so the same input and state give the same samples.
 */
namespace Quiver.Game.Sound;

/// <summary>
/// The sample-level work of the synthesiser: one voice of a layer added into a buffer.
/// Oscillators are band-limited where it is cheap (saw, square, pulse), filters are
/// state-variable filters that stay stable while their cutoff sweeps.
/// </summary>
internal static class Synth
{
    /// <summary>
    /// Adds one voice of <paramref name="l"/> into <paramref name="buf"/> from sample <paramref name="at"/>.
    /// A note gives its pitch and the seconds until it is let go; otherwise the layer's own pitch
    /// and length apply and the release ends the layer. With <paramref name="wrap"/> samples past
    /// the end land at the start (a looping piece). Returns the samples written.
    /// </summary>
    public static int RenderVoice(float[] buf, SynthLayer l, int sampleRate, int at, float pitchFactor, float holdSeconds,
        float velocity, bool wrap, ref uint noise)
    {
        float sr = sampleRate;
        float release = Math.Max(0f, l.release);
        int n;
        int releaseStart;
        // A held note runs its release after the hold: 0.5 s held with a 0.05 s release at 44100
        // Hz gives releaseStart 22050 and n 24255.
        if (holdSeconds > 0f)
        {
            releaseStart = (int)(holdSeconds * sr);
            n = releaseStart + (int)(release * sr);
        }
        else
        {
            // Here the release lies inside the length. If it is longer than the length,
            // releaseStart turns negative and the fade is already under way at sample 0: 0.1 s
            // with a 0.2 s release at 44100 Hz gives n 4410 and releaseStart -4410, so the release
            // factor begins at 0.5 when curve is 1.
            n = l.length > 0f ? (int)(l.length * sr) : buf.Length - at;
            releaseStart = n - (int)(release * sr);
        }
        if (!wrap) n = Math.Min(n, buf.Length - at);
        // Leaves before the divisions by n below, with the noise state untouched.
        if (n <= 0) return 0;

        double f0 = Math.Max(1.0, l.freq * pitchFactor);
        double f1 = l.freqEnd > 0f ? l.freqEnd * pitchFactor : f0;
        int sweepN = Math.Max(1, l.sweepTime > 0f ? (int)(l.sweepTime * sr) : n);
        bool expSweep = !string.Equals(l.sweep, "linear", StringComparison.OrdinalIgnoreCase);
        double fRatio = Math.Pow(f1 / f0, 1.0 / sweepN);
        double fStep = (f1 - f0) / sweepN;

        var wave = ParseWave(l.wave);
        var filter = ParseFilter(l.filter);
        double c0 = Math.Clamp(l.cutoff, 20f, 0.45f * sr);
        double c1 = l.cutoffEnd > 0f ? Math.Clamp(l.cutoffEnd, 20f, 0.45f * sr) : c0;
        double cRatio = Math.Pow(c1 / c0, 1.0 / n);
        double k = 1.0 / Math.Max(0.1, l.resonance);
        double ic1 = 0, ic2 = 0;

        int voices = Math.Clamp(l.voices, 1, 7);
        Span<double> phase = stackalloc double[voices];
        Span<double> detune = stackalloc double[voices];
        for (int v = 0; v < voices; v++)
        {
            // Spreads the voices evenly from -detuneCents to +detuneCents: three voices at 8 cents
            // get -8, 0 and 8, and 1200 cents make an octave.
            double spread = voices == 1 ? 0 : (v / (double)(voices - 1) - 0.5) * 2.0 * l.detuneCents;
            detune[v] = Math.Pow(2.0, spread / 1200.0);
            phase[v] = voices == 1 ? 0 : Next01(ref noise);
        }
        // Voices with random start phases add up roughly in power, so the sum is divided by the
        // root of their count: four voices get 0.5 each.
        double voiceGain = 1.0 / Math.Sqrt(voices);

        double attackN = Math.Max(1.0, l.attack * sr);
        double decayN = Math.Max(1.0, l.decay * sr);
        double releaseN = Math.Max(1.0, n - releaseStart);
        double sustain = Math.Clamp(l.sustain, 0f, 1f);
        double curve = Math.Max(0.1, l.curve);
        double fmIndex0 = l.fmIndex;
        double fmIndex1 = l.fmIndexEnd >= 0f ? l.fmIndexEnd : l.fmIndex;
        double modPhase = 0;
        double duty = Math.Clamp(l.duty, 0.05, 0.95);
        double drive = Math.Max(0f, l.drive);
        double driveNorm = drive > 0 ? 1.0 / Math.Tanh(1.0 + drive) : 1.0;
        double gain = l.gain * velocity;
        double pinkB0 = 0, pinkB1 = 0, pinkB2 = 0, brown = 0;
        double twoPi = Math.PI * 2.0;

        double f = f0;
        double cutoff = c0;
        int len = buf.Length;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)sr;
            // The step comes before the sample is made, so f reaches f1 at sample sweepN - 1 and
            // stays there.
            if (i < sweepN) f = expSweep ? f * fRatio : f + fStep;
            double fNow = f;
            if (l.vibratoDepth != 0f && l.vibratoRate > 0f)
                fNow *= Math.Pow(2.0, l.vibratoDepth / 12.0 * Math.Sin(twoPi * l.vibratoRate * t));

            double pm = 0;
            if (l.fmRatio > 0f)
            {
                modPhase += fNow * l.fmRatio / sr;
                if (modPhase >= 1) modPhase -= Math.Floor(modPhase);
                double idx = fmIndex0 + (fmIndex1 - fmIndex0) * (i / (double)n);
                pm = idx * Math.Sin(twoPi * modPhase) / twoPi;
            }

            double s = 0;
            switch (wave)
            {
                case Wave.Noise: s = NextSigned(ref noise); break;
                case Wave.Pink:
                {
                    double w = NextSigned(ref noise);
                    pinkB0 = 0.99765 * pinkB0 + w * 0.0990460;
                    pinkB1 = 0.96300 * pinkB1 + w * 0.2965164;
                    pinkB2 = 0.57000 * pinkB2 + w * 1.0526913;
                    s = (pinkB0 + pinkB1 + pinkB2 + w * 0.1848) * 0.22;
                    break;
                }
                case Wave.Brown:
                    brown = (brown + 0.02 * NextSigned(ref noise)) / 1.02;
                    s = brown * 3.5;
                    break;
                default:
                    for (int v = 0; v < voices; v++)
                    {
                        double dt = fNow * detune[v] / sr;
                        double p = phase[v] + pm;
                        // Floor also lifts a negative phase, which pm can cause, back into the 0
                        // to 1 range that Osc expects.
                        p -= Math.Floor(p);
                        s += Osc(wave, p, dt, duty) * voiceGain;
                        phase[v] += dt;
                        if (phase[v] >= 1) phase[v] -= 1;
                    }
                    break;
            }

            if (filter != FilterKind.None)
            {
                double g = Math.Tan(Math.PI * cutoff / sr);
                double a1 = 1.0 / (1.0 + g * (g + k));
                double a2 = g * a1;
                double a3 = g * a2;
                // ic1 and ic2 carry the filter's memory from sample to sample; v1 is the band-pass
                // output, v2 the low-pass, and the high-pass is what is left of the input.
                double v3 = s - ic2;
                double v1 = a1 * ic1 + a2 * v3;
                double v2 = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2 * v1 - ic1;
                ic2 = 2 * v2 - ic2;
                s = filter switch
                {
                    FilterKind.Low => v2,
                    FilterKind.Band => v1,
                    _ => s - k * v1 - v2,
                };
                cutoff *= cRatio;
            }

            double env;
            if (i < attackN) env = i / attackN;
            else
            {
                double x = Math.Min(1.0, (i - attackN) / decayN);
                env = sustain + (1.0 - sustain) * Math.Pow(1.0 - x, curve);
            }
            // The release multiplies the level instead of replacing it, so a note let go during
            // its attack or decay fades from where it stands, without a jump.
            if (i >= releaseStart) env *= Math.Pow(Math.Max(0.0, 1.0 - (i - releaseStart) / releaseN), curve);
            if (l.tremoloDepth > 0f && l.tremoloRate > 0f)
                env *= 1.0 - l.tremoloDepth * 0.5 * (1.0 - Math.Cos(twoPi * l.tremoloRate * t));

            if (drive > 0) s = Math.Tanh(s * (1.0 + drive)) * driveNorm;
            int idxOut = at + i;
            // The remainder also serves a voice longer than the whole buffer, which then goes
            // round more than once. at must not be negative, since nothing here brings a negative
            // index back.
            if (idxOut >= len) idxOut %= len;
            buf[idxOut] += (float)(s * env * gain);
        }
        return n;
    }

    private enum Wave { Sine, Triangle, Square, Saw, Pulse, Noise, Pink, Brown }
    private enum FilterKind { None, Low, High, Band }

    /// <summary>
    /// Null and unknown names become a sine; IsKnownWave repeats these names, so a new wave has to
    /// be added to both.
    /// </summary>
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

    public static bool IsKnownWave(string? w) =>
        (w ?? "").ToLowerInvariant() is "sine" or "triangle" or "square" or "saw" or "sawtooth" or "pulse" or "noise" or "white" or "pink" or "brown";

    public static bool IsKnownFilter(string? f) => (f ?? "").ToLowerInvariant() is "none" or "lowpass" or "highpass" or "bandpass";

    private static double Osc(Wave w, double p, double dt, double duty)
    {
        switch (w)
        {
            case Wave.Triangle: return 1.0 - 4.0 * Math.Abs(p - 0.5);
            case Wave.Saw: return 2.0 * p - 1.0 - Blep(p, dt);
            // The square has two jumps in a cycle, at 0 and 0.5, and each gets its own correction;
            // at p = 0 that is 1 - 1 = 0, the middle of the jump.
            case Wave.Square: return (p < 0.5 ? 1.0 : -1.0) + Blep(p, dt) - Blep(Frac(p + 0.5), dt);
            case Wave.Pulse: return (p < duty ? 1.0 : -1.0) + Blep(p, dt) - Blep(Frac(p + 1.0 - duty), dt);
            default: return Math.Sin(2.0 * Math.PI * p);
        }
    }

    private static double Frac(double x) => x - Math.Floor(x);

    // smooths the jump of a saw or square over one sample on each side, which removes most aliasing
    private static double Blep(double p, double dt)
    {
        if (dt <= 0) return 0;
        if (p < dt) { double x = p / dt; return x + x - x * x - 1.0; }
        if (p > 1.0 - dt) { double x = (p - 1.0) / dt; return x * x + x + x + 1.0; }
        return 0;
    }

    public static double Next01(ref uint state)
    {
        // Xorshift never leaves zero, so a zero state is swapped for a fixed one; results lie
        // above 0 and below 1.
        if (state == 0) state = 0x9E3779B9u;
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / 4294967296.0;
    }

    public static double NextSigned(ref uint state) => Next01(ref state) * 2.0 - 1.0;
}
