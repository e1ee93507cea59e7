using System.Collections;
using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>
/// The library entry of one sound name, stored as a resource under "SoundControllers/" and the
/// name: one or more variants, each synthesised from its patch the first time it is needed.
/// </summary>
public sealed class SoundItem : DataAsset
{
    [Required]
    public List<SoundVariant> items = new();

    private AudioClip?[] _clips = [];

    public int Count => items.Count;

    /// <summary>The clip of a variant, once <see cref="Prepare"/> has made it.</summary>
    public AudioClip? ClipOf(int index) => index >= 0 && index < _clips.Length ? _clips[index] : null;

    public bool IsPrepared
    {
        get
        {
            if (_clips.Length != items.Count) return false;
            foreach (var c in _clips) if (c is null) return false;
            return true;
        }
    }

    /// <summary>Synthesises the clips that are not made yet, a slice per frame, so that no request stalls a frame.</summary>
    public IEnumerator Prepare()
    {
        if (_clips.Length != items.Count) _clips = new AudioClip?[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            if (_clips[i] is not null) continue;
            var job = ClipCache.Render(ClipName(i), items[i].synth ?? new SynthPatch());
            if (!job.IsDone && World.CurrentOrNull?.GetService<BackgroundSynthesis>() is not null)
            {
                var made = System.Threading.Tasks.Task.Run(job.RunToEnd);
                while (!made.IsCompleted) yield return null;
                // a fault in the synthesis surfaces here, in the sequence that asked, as it would in a slice
                _clips[i] = made.GetAwaiter().GetResult();
                continue;
            }
            // a clip is made once per run; the frame meter keeps its frames apart from steady play
            string? work = job.IsDone ? null : "synthesise " + ClipName(i);
            while (true)
            {
                bool done = job.Step();
                if (work is not null && World.CurrentOrNull is { } w) Quiver.Engine.Diagnostics.OneOff.Mark(w, work);
                if (done) break;
                yield return null;
            }
            _clips[i] = job.Result;
        }
    }

    /// <summary>Every clip at once (tools and tests).</summary>
    public void PrepareNow()
    {
        var p = Prepare();
        while (p.MoveNext()) { }
    }

    /// <summary>"name" for the first variant, "name.k" for variant k after it.</summary>
    public string ClipName(int index) => index == 0 ? name : $"{name}.{index}";

    public override void OnLoaded() => items ??= new();

    /// <summary>What in the entry cannot be played as written, one message each; empty when all is well.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (items is null || items.Count == 0) { problems.Add($"{name}: no variants"); return problems; }
        for (int i = 0; i < items.Count; i++)
        {
            string where = $"{name} variant {i}";
            var v = items[i];
            if (v is null) { problems.Add($"{where}: empty"); continue; }
            if (v.volume is <= 0f or > 1f) problems.Add($"{where}: volume {v.volume} is not in (0, 1]");
            var p = v.synth;
            if (p is null) { problems.Add($"{where}: no synth"); continue; }
            if (p.music is { } score)
            {
                var found = new List<string>();
                MusicNotes.Read(score, p.sampleRate, out int total, found);
                if (total <= 0) found.Add("the score has no bars to play");
                foreach (var (n, l) in score.instruments) CheckLayer(l, $"instrument \"{n}\"", found);
                foreach (var f in found) problems.Add($"{where}: {f}");
            }
            else
            {
                if (p.layers.Count == 0) problems.Add($"{where}: no layers");
                var found = new List<string>();
                for (int k = 0; k < p.layers.Count; k++) CheckLayer(p.layers[k], $"layer {k}", found);
                foreach (var f in found) problems.Add($"{where}: {f}");
            }
        }
        return problems;
    }

    private static void CheckLayer(SynthLayer? l, string what, List<string> found)
    {
        if (l is null) { found.Add($"{what} is empty"); return; }
        if (!SynthVoice.IsKnownWave(l.wave)) found.Add($"{what}: unknown wave \"{l.wave}\"");
        if (!SynthVoice.IsKnownFilter(l.filter)) found.Add($"{what}: unknown filter \"{l.filter}\"");
    }
}
