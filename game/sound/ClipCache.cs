using System.Collections.Concurrent;
using System.Text.Json;
using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>
/// Clips already synthesised in this process, by name and patch. Clips never change once
/// made, so every world (and every test) can share them; a patch edited in content makes a new key.
/// </summary>
public static class ClipCache
{
    private static readonly ConcurrentDictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly JsonSerializerOptions KeyOptions = new() { IncludeFields = true };

    public static SynthJob Render(string name, SynthPatch patch)
    {
        string key = name + "\n" + JsonSerializer.Serialize(patch, KeyOptions);
        if (Clips.TryGetValue(key, out var done)) return new SynthJob(done);
        return new SynthJob(name, patch, clip => Clips.TryAdd(key, clip));
    }

    public static int Count => Clips.Count;
}
