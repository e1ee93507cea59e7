using Quiver.Engine;
using Quiver.Game.Sound;

namespace Quiver.Game.Tests.Arrows;

/// <summary>One ordered journal of what a shot did: signals, health, kills and design events.</summary>
internal sealed class ShotLog
{
    public readonly List<string> entries = new();
    public void Add(string entry) => entries.Add(entry);
    public void Clear() => entries.Clear();
    public override string ToString() => string.Join(" | ", entries);
}

/// <summary>Design events go into the shot's journal, in the order they were sent.</summary>
internal sealed class JournalAnalytics(ShotLog log) : IAnalytics
{
    public readonly RecordingAnalytics recorded = new();
    public void GameplayStarted() => recorded.GameplayStarted();
    public void LevelStarted(int level) => recorded.LevelStarted(level);
    public void LevelCompleted(int level) => recorded.LevelCompleted(level);
    public void LevelFailed(int level) => recorded.LevelFailed(level);
    public void DesignEvent(string name, float value)
    {
        recorded.DesignEvent(name, value);
        log.Add($"design {name}");
    }
}

/// <summary>
/// Notes every sound request in the order it was made: each request is a sound object still
/// loading at the end of the frame it was made in.
/// </summary>
internal sealed class SoundJournal : Component
{
    public readonly List<string> keys = new();
    private readonly HashSet<SoundController> _seen = new();

    protected override void OnLateFrame() => Collect();

    public void Collect()
    {
        foreach (var s in SoundManager.LoadingSounds)
            if (_seen.Add(s)) keys.Add(s.key);
        foreach (var s in SoundManager.ActiveSounds)
            if (_seen.Add(s)) keys.Add(s.key);
    }

    /// <summary>A library with a short tone under every name, so each request stays visible until the journal has seen it.</summary>
    public static MemorySoundLibrary Library()
    {
        var library = new MemorySoundLibrary();
        foreach (var name in Names)
            library.Add(name, new SoundItem { items = { new SoundVariant { synth = new SynthPatch { duration = 0.3f, layers = { new SynthLayer { freq = 440 } } } } } });
        return library;
    }

    public static readonly string[] Names =
    [
        "music", "hit", "hit_ground", "hit_metal", "headshot", "release_explosive", "release_bullettime",
        "Helicopter", "mission_fail", "mission_start", "draw", "ui_click",
    ];

    /// <summary>The sounds of the game's own shots, leaving out the music.</summary>
    public List<string> Effects() { Collect(); return keys.Where(k => k != "music").ToList(); }
    public void Clear() { Collect(); keys.Clear(); }
}
