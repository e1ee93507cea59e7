/*
 * Makes one clip from a patch in small pieces that a caller spreads over frames through Step, or
 * finishes at once through RunToEnd. Work is a lazy iterator holding the whole recipe: it mixes
 * voices into one buffer, then applies the loop cross-fade, drive, echo, end fade and peak
 * scaling, pausing at each yield. Step resumes it until the time is spent or _result is set, which
 * is what IsDone reports. The patch is kept by reference and read as the work goes on, so it must
 * stay unchanged until the job is done.
 */
using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>
/// The synthesis of one clip, done in slices: <see cref="Step"/> works until its share of
/// the frame is spent, so a long piece of music is made over many frames without a stall.
/// </summary>
public sealed class SynthJob
{
    /// <summary>Work per frame while a clip is being made: a small part of a frame.</summary>
    public const double DefaultSliceMilliseconds = 1.5;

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

    /// <summary>Works for about <paramref name="milliseconds"/> of the frame; true once the clip is made.</summary>
    public bool Step(double milliseconds = DefaultSliceMilliseconds)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_result is null)
        {
            if (!_work.MoveNext()) break;
            // The clock is read after each piece, so a call on an unfinished job does at least one
            // piece and may overrun by the length of the last.
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= milliseconds) break;
        }
        return _result is not null;
    }

    public AudioClip RunToEnd()
    {
        while (!Step(double.PositiveInfinity)) { }
        return _result!;
    }

    /// <summary>Samples worked between looks at the clock.</summary>
    private const int Chunk = 4096;

    private IEnumerable<int> Work()
    {
        var p = _patch;
        int sr = Math.Clamp(p.sampleRate, 8000, 96000);
        // The low bit is forced on so that the state is never zero; the random draws below come
        // from it in a fixed order, which makes a seed repeatable.
        uint noise = (uint)(p.seed * 2654435761u) | 1u;
        float[] buf;
        bool wrap;
        if (p.music is { } score)
        {
            var notes = MusicNotes.Read(score, sr, out int total);
            buf = new float[Math.Max(1, total)];
            wrap = true;
            foreach (var note in notes)
                foreach (float pitch in note.pitches)
                {
                    var voice = new SynthVoice(buf, note.instrument, sr, note.at, pitch, note.holdSeconds, note.velocity, wrap: true, NextSeed(ref noise));
                    while (!voice.IsDone) yield return voice.Render(Chunk);
                }
        }
        else
        {
            int main = Math.Max(1, (int)(Math.Max(0.01f, p.duration) * sr));
            // A loop renders extra samples past its end for the cross-fade to use up: 1 s with a
            // 0.25 s fade at 44100 Hz gives main 44100 and fade 11025, a buffer of 55125.
            int fade = p.loop ? Math.Clamp((int)(p.loopFade * sr), 1, main / 2) : 0;
            buf = new float[main + fade];
            wrap = false;
            foreach (var l in p.layers)
            {
                int repeats = Math.Clamp(l.repeat, 1, 10_000);
                float g = 1f;
                for (int r = 0; r < repeats; r++)
                {
                    float shift = l.jitter > 0f ? (float)SynthVoice.NextSigned(ref noise) * l.jitter : 0f;
                    int at = (int)((l.start + r * l.interval + shift) * sr);
                    if (at >= buf.Length) break;
                    float level = l.jitterGain > 0f ? g * (1f - Math.Clamp(l.jitterGain, 0f, 1f) * (float)SynthVoice.Next01(ref noise)) : g;
                    g *= l.repeatGain;
                    // A repeat that jitter puts before the clip is dropped, but g has already
                    // moved on, so the following repeats keep their levels.
                    if (at < 0) continue;
                    float pitch = MathF.Pow(2f, l.repeatPitch * r / 12f);
                    var voice = new SynthVoice(buf, l, sr, at, pitch, 0f, level, wrap: false, NextSeed(ref noise));
                    while (!voice.IsDone) yield return voice.Render(Chunk);
                }
            }
            if (fade > 0) buf = CrossfadeLoop(buf, main, fade);
        }

        int block = Chunk * 16;
        if (p.drive > 0f)
        {
            float norm = 1f / MathF.Tanh(1f + p.drive);
            for (int a = 0; a < buf.Length; a += block)
            {
                int e = Math.Min(buf.Length, a + block);
                for (int i = a; i < e; i++) buf[i] = MathF.Tanh(buf[i] * (1f + p.drive)) * norm;
                yield return e - a;
            }
        }
        if (p.echo is { } echo)
            foreach (int done in Echo(buf, sr, echo, wrap, block)) yield return done;
        // Runs after the echo, whose taps would otherwise refill the tail; a loop is left out
        // because a fade would open a gap at its seam.
        if (!wrap && !p.loop) FadeEnd(buf, Math.Min(sr / 50, buf.Length / 4));

        float max = 0f;
        for (int a = 0; a < buf.Length; a += block)
        {
            int e = Math.Min(buf.Length, a + block);
            for (int i = a; i < e; i++) max = Math.Max(max, Math.Abs(buf[i]));
            yield return e - a;
        }
        if (max > 1e-9f)
        {
            float scale = Math.Clamp(p.peak, 0.05f, 0.99f) / max;
            for (int a = 0; a < buf.Length; a += block)
            {
                int e = Math.Min(buf.Length, a + block);
                for (int i = a; i < e; i++) buf[i] *= scale;
                yield return e - a;
            }
        }
        // _result is set before the callback, so the job already counts as done when _onDone runs,
        // inside the caller's Step.
        _result = new AudioClip(_name, buf, sr);
        _onDone?.Invoke(_result);
        yield return 0;
    }

    /// <summary>
    /// Gives each voice a separate noise stream, so the number of samples one voice draws does not
    /// shift the seeds of the next.
    /// </summary>
    private static uint NextSeed(ref uint state)
    {
        SynthVoice.Next01(ref state);
        return state;
    }

    // the tail past the loop point is faded into the start, so the last sample runs on into the first
    private static float[] CrossfadeLoop(float[] src, int main, int fade)
    {
        var dst = new float[main];
        Array.Copy(src, dst, main);
        for (int i = 0; i < fade; i++)
        {
            double x = (i + 0.5) / fade;
            // Sine and cosine weights keep the summed power steady, about 0.707 each at the
            // middle; sample 0 is nearly all src[main], the sample that follows the last one kept.
            double into = Math.Sin(x * Math.PI * 0.5);
            double outOf = Math.Cos(x * Math.PI * 0.5);
            dst[i] = (float)(src[i] * into + src[main + i] * outOf);
        }
        return dst;
    }

    private static IEnumerable<int> Echo(float[] buf, int sr, SynthEcho e, bool wrap, int block)
    {
        int d = (int)(Math.Max(0.01f, e.time) * sr);
        float fb = Math.Clamp(e.feedback, 0f, 0.9f);
        float mix = Math.Clamp(e.mix, 0f, 1f);
        if (d >= buf.Length || mix <= 0f) yield break;
        int n = buf.Length;
        // Taps read from this copy, so an echo never picks up the taps already added to buf.
        var dry = new float[n];
        for (int a = 0; a < n; a += block)
        {
            int len = Math.Min(block, n - a);
            Array.Copy(buf, a, dry, a, len);
            yield return len;
        }
        float g = mix;
        // Feedback is the falling gain: mix 0.25 and feedback 0.35 give taps at 0.25, 0.0875,
        // 0.031 and 0.011, and the next, 0.004, ends the loop.
        for (int tap = 1; g > 0.005f && tap < 32; tap++, g *= fb)
        {
            long shift = (long)d * tap;
            for (int a = 0; a < n; a += block)
            {
                int end = Math.Min(n, a + block);
                for (int i = a; i < end; i++)
                {
                    long j = i - shift;
                    if (j < 0)
                    {
                        if (!wrap) continue;
                        j = ((j % n) + n) % n;
                    }
                    buf[i] += dry[j] * g;
                }
                yield return end - a;
            }
            if (fb <= 0f) break;
        }
    }

    // an effect whose tail (an echo, a long release) is cut by its length still ends in silence, never with a click
    private static void FadeEnd(float[] buf, int n)
    {
        // With n 4 the last four samples are scaled by 0.75, 0.5, 0.25 and 0.
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= i / (float)n;
    }
}
