using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>Entries held in memory (tests, generated sounds); a load completes on the next frame, as a file load would.</summary>
public sealed class MemorySoundLibrary : ISoundLibrary
{
    private readonly Dictionary<string, SoundItem> _items = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Names => _items.Keys.ToList();
    public int LoadCount { get; private set; }

    public MemorySoundLibrary Add(string name, SoundItem item)
    {
        item.name = name;
        _items[name] = item;
        return this;
    }

    public AsyncOp Load(string path)
    {
        LoadCount++;
        var op = new AsyncOp();
        string name = path.StartsWith(SoundLibrary.Folder + "/", StringComparison.Ordinal) ? path[(SoundLibrary.Folder.Length + 1)..] : path;
        _items.TryGetValue(name, out var item);
        NextFrame.Finish(World.Current, op, item);
        return op;
    }
}
