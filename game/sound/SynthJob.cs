using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>
/// The synthesis of one clip, done in slices: <see cref="Step"/> renders voices until its
/// budget of samples is spent, so a long piece of music is made over several frames.
/// </summary>
public sealed class SynthJob
{
    /// <summary>Samples rendered per slice: a few milliseconds of work.</summary>
    public const int DefaultBudget = 400_000;

    private readonly string _name;
    private readonly SynthPatch _patch;
    private readonly IEnumerator<int> _work;
    private readonly Action<AudioClip>? _onDone;
    private AudioClip? _result;

    public SynthJob(string name, SynthPatch patch, Action<AudioClip>? onDone = null)
    {
        _name = name;
        _patch = patch;
        _onDone = onDone;
        _work = Work().GetEnumerator();
    }

    internal SynthJob(AudioClip done)
    {
        _name = done.name;
        _patch = new SynthPatch();
        _work = Enumerable.Empty<int>().GetEnumerator();
        _result = done;
    }

    public bool IsDone => _result is not null;
    public AudioClip? Result => _result;

    /// <summary>Renders up to <paramref name="budget"/> samples; true once the clip is made.</summary>
    public bool Step(int budget = DefaultBudget)
    {
        int spent = 0;
        while (_result is null && spent < budget)
        {
            if (!_work.MoveNext()) break;
            spent += Math.Max(1, _work.Current);
        }
        return _result is not null;
    }

    public AudioClip RunToEnd()
    {
        while (!Step(int.MaxValue)) { }
        return _result!;
    }

    private IEnumerable<int> Work()
    {
        var p = _patch;
        int sr = Math.Clamp(p.sampleRate, 8000, 96000);
        uint noise = (uint)(p.seed * 2654435761u) | 1u;
        float[] buf;
        bool wrap;
        if (p.music is { } score)
        {
            var notes = MusicNotes.Read(score, sr, out int total);
            buf = new float[Math.Max(1, total)];
            wrap = true;
            foreach (var note in notes)
            {
                int written = 0;
                foreach (float pitch in note.pitches)
                    written += Synth.RenderVoice(buf, note.instrument, sr, note.at, pitch, note.holdSeconds, note.velocity, wrap: true, ref noise);
                yield return written;
            }
        }
        else
        {
            int main = Math.Max(1, (int)(Math.Max(0.01f, p.duration) * sr));
            int fade = p.loop ? Math.Clamp((int)(p.loopFade * sr), 1, main / 2) : 0;
            buf = new float[main + fade];
            wrap = false;
            foreach (var l in p.layers)
            {
                int repeats = Math.Clamp(l.repeat, 1, 10_000);
                float g = 1f;
                for (int r = 0; r < repeats; r++)
                {
                    float shift = l.jitter > 0f ? (float)Synth.NextSigned(ref noise) * l.jitter : 0f;
                    int at = (int)((l.start + r * l.interval + shift) * sr);
                    if (at >= buf.Length) break;
                    if (at < 0) continue;
                    float pitch = MathF.Pow(2f, l.repeatPitch * r / 12f);
                    float level = l.jitterGain > 0f ? g * (1f - Math.Clamp(l.jitterGain, 0f, 1f) * (float)Synth.Next01(ref noise)) : g;
                    yield return Synth.RenderVoice(buf, l, sr, at, pitch, 0f, level, wrap: false, ref noise);
                    g *= l.repeatGain;
                }
            }
            if (fade > 0) buf = CrossfadeLoop(buf, main, fade);
        }

        if (p.drive > 0f)
        {
            float norm = 1f / MathF.Tanh(1f + p.drive);
            for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * (1f + p.drive)) * norm;
        }
        if (p.echo is { } echo) ApplyEcho(buf, sr, echo, wrap);
        if (!wrap && !p.loop) FadeEnd(buf, Math.Min(sr / 50, buf.Length / 4));
        yield return buf.Length;

        Normalise(buf, Math.Clamp(p.peak, 0.05f, 0.99f));
        _result = new AudioClip(_name, buf, sr);
        _onDone?.Invoke(_result);
        yield return buf.Length;
    }

    // the tail past the loop point is faded into the start, so the last sample runs on into the first
    private static float[] CrossfadeLoop(float[] src, int main, int fade)
    {
        var dst = new float[main];
        Array.Copy(src, dst, main);
        for (int i = 0; i < fade; i++)
        {
            double x = (i + 0.5) / fade;
            double into = Math.Sin(x * Math.PI * 0.5);
            double outOf = Math.Cos(x * Math.PI * 0.5);
            dst[i] = (float)(src[i] * into + src[main + i] * outOf);
        }
        return dst;
    }

    private static void ApplyEcho(float[] buf, int sr, SynthEcho e, bool wrap)
    {
        int d = (int)(Math.Max(0.01f, e.time) * sr);
        float fb = Math.Clamp(e.feedback, 0f, 0.9f);
        float mix = Math.Clamp(e.mix, 0f, 1f);
        if (d >= buf.Length || mix <= 0f) return;
        var dry = (float[])buf.Clone();
        float g = mix;
        for (int tap = 1; g > 0.005f && tap < 32; tap++, g *= fb)
        {
            int shift = d * tap;
            for (int i = 0; i < buf.Length; i++)
            {
                int j = i - shift;
                if (j < 0)
                {
                    if (!wrap) continue;
                    j = ((j % buf.Length) + buf.Length) % buf.Length;
                }
                buf[i] += dry[j] * g;
            }
            if (fb <= 0f) break;
        }
    }

    // an effect whose tail (an echo, a long release) is cut by its length still ends in silence, never with a click
    private static void FadeEnd(float[] buf, int n)
    {
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= i / (float)n;
    }

    private static void Normalise(float[] buf, float peak)
    {
        float max = 0f;
        foreach (float s in buf) max = Math.Max(max, Math.Abs(s));
        if (max < 1e-9f) return;
        float scale = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= scale;
    }
}
