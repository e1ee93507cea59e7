using System.Collections;
using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>
/// The library entry of one sound name, stored as a resource under "SoundControllers/" and the
/// name: one or more variants, each synthesised from its patch the first time it is needed.
/// </summary>
public sealed class SoundItem : DataAsset
{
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
            while (!job.Step()) yield return null;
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
}
