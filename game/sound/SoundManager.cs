using System.Collections;
using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>
/// Plays every sound of the game by name. A request loads the library entry, picks a variant
/// (not the one played last, where there is a choice), creates a sound object under the
/// persistent "SoundParent" and plays it; the object goes when the sound has finished. Music
/// differs only in that a request is ignored while that music is already playing.
/// </summary>
public static class SoundManager
{
    /// <summary>Draws made to avoid repeating the last variant before the last draw is taken as it is.</summary>
    public const int VariantDraws = 5;

    private sealed class State
    {
        public readonly List<SoundController> activeSounds = new();
        public readonly List<SoundController> loadingSounds = new();
        public readonly Dictionary<string, int> lastPlayedIndex = new(StringComparer.Ordinal);
        public SoundParent? soundParent;
        // the variants draw on a stream of their own: which gunshot sounds must not move the aim's
        // sway or any other draw of play, so a recording replays the same with or without a sound library
        public RandomSource? variants;
        private Action<SoundController>? _finished;
        // one delegate for every sound's end instead of a closure a sound
        public Action<SoundController> Finished => _finished ??= c => activeSounds.Remove(c);
    }

    private static State Current
    {
        get
        {
            var world = World.Current;
            var s = world.GetService<State>();
            if (s is not null) return s;
            s = new State();
            world.ClaimService(s);
            var parent = new SceneObject("SoundParent");
            s.soundParent = parent.AddComponent<SoundParent>();
            SceneObject.KeepAcrossLoads(parent);
            return s;
        }
    }

    /// <summary>Sounds started and not yet finished, in start order.</summary>
    public static IReadOnlyList<SoundController> ActiveSounds => Current.activeSounds;
    /// <summary>Sounds asked for whose entry is still loading.</summary>
    public static IReadOnlyList<SoundController> LoadingSounds => Current.loadingSounds;
    public static SoundParent? Parent => Current.soundParent;

    /// <summary>
    /// Plays an effect; several of one name may play at once. The returned sound is this
    /// request's own (still loading at first), for a caller that must stop exactly the one it
    /// started: none for an empty name.
    /// </summary>
    public static SoundController? PlaySoundEffect(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        return Play(key);
    }

    /// <summary>Plays music unless a sound of that name is playing or already on its way.</summary>
    public static void PlayMusic(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        var s = Current;
        // a second request in the same frame would otherwise start the same piece twice
        if (FindPlaying(s.activeSounds, key) is not null || FindPlaying(s.loadingSounds, key) is not null) return;
        // one that is stopping is asked for again: it plays on rather than fading to nothing
        foreach (var c in s.activeSounds) if (c && c.key == key && c.Resume()) return;
        foreach (var c in s.loadingSounds) if (c && c.key == key && c.Resume()) return;
        Play(key);
    }

    /// <summary>Fades out every sound of that name; one still loading never starts.</summary>
    public static void StopSound(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        var s = Current;
        foreach (var c in s.activeSounds) if (c.key == key) c.FadeOut();
        foreach (var c in s.loadingSounds) if (c.key == key) c.FadeOut();
    }

    /// <summary>The first playing sound of that name, else one still loading (so that a kill reaches it), else none.</summary>
    public static SoundController? GetSound(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        var s = Current;
        return Find(s.activeSounds, key) ?? Find(s.loadingSounds, key);
    }

    private static SoundController? FindPlaying(List<SoundController> list, string key)
    {
        foreach (var c in list) if (c && c.key == key && !c.IsStopping) return c;
        return null;
    }

    private static SoundController? Find(List<SoundController> list, string key)
    {
        foreach (var c in list) if (c && c.key == key) return c;
        return null;
    }

    private static SoundController? Play(string key)
    {
        var s = Current;
        var parent = s.soundParent;
        if (!parent) return null;
        var obj = new SceneObject(key);
        obj.transform.SetParent(parent!.transform, worldPositionStays: false);
        obj.transform.localPosition = default;
        var controller = obj.AddComponent<SoundController>();
        controller.MarkLoading(key);
        s.loadingSounds.Add(controller);
        parent.StartSequence(Load(s, controller, key));
        return controller;
    }

    private static IEnumerator Load(State s, SoundController controller, string key)
    {
        var op = SoundLibrary.IsValidName(key) ? SoundLibrary.Of(World.Current).Load(SoundLibrary.PathOf(key)) : null;
        if (op is not null) yield return op;
        var item = op?.Result as SoundItem;
        if (item is not null && item.Count > 0) yield return item.Prepare();

        s.loadingSounds.Remove(controller);
        if (!controller) yield break;
        if (item is null || item.Count == 0 || controller.CancelledWhileLoading)
        {
            SceneObject.Destroy(controller.gameObject);
            yield break;
        }
        int index = ChooseVariant(s, key, item.Count);
        var clip = item.ClipOf(index);
        if (clip is null) { SceneObject.Destroy(controller.gameObject); yield break; }
        var source = controller.gameObject.AddComponent<AudioSource>();
        item.items[index].ApplyTo(source, clip);
        controller.source = source;
        controller.Run(key, s.Finished);
        s.activeSounds.Add(controller);
    }

    private static int ChooseVariant(State s, string key, int count)
    {
        var random = s.variants ??= new RandomSource(unchecked(World.Current.Random.Seed * 486187739 + 0x5A17));
        int? last = s.lastPlayedIndex.TryGetValue(key, out int l) ? l : null;
        // a static draw over the state: a sound starts often, and a capturing lambda would be garbage each time
        int index = ChooseVariant(count, last, (random, count), static r => r.random.Range(0, r.count));
        if (count > 1) s.lastPlayedIndex[key] = index;
        return index;
    }

    /// <summary>
    /// The variant to play: the only one, or a uniform draw that is drawn again, up to
    /// <see cref="VariantDraws"/> draws in all, while it equals the one played last.
    /// </summary>
    internal static int ChooseVariant(int count, int? last, Func<int> draw) => ChooseVariant(count, last, draw, static d => d());

    internal static int ChooseVariant<T>(int count, int? last, T state, Func<T, int> draw)
    {
        if (count <= 1) return 0;
        int index = draw(state);
        if (last is int previous)
            for (int d = 1; d < VariantDraws && index == previous; d++) index = draw(state);
        return index;
    }
}
