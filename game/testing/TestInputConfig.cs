using Quiver.Engine;

namespace Quiver.Game.Testing;

/// <summary>Recorded mission input, at most one recording per level scene.</summary>
public sealed class TestInputConfig : DataAsset
{
    public List<LevelInputData> levelData = new();

    /// <summary>The recording of a level scene, or null.</summary>
    public LevelInputData? Find(string sceneName)
    {
        foreach (var entry in levelData)
            if (entry is not null && entry.sceneName == sceneName) return entry;
        return null;
    }

    /// <summary>Puts a recording in place of the scene's earlier one, at the end of the list.</summary>
    public void Replace(string sceneName, IEnumerable<InputRecordData> samples)
    {
        var old = Find(sceneName);
        if (old is not null) levelData.Remove(old);
        var entry = new LevelInputData { sceneName = sceneName };
        foreach (var s in samples) entry.recordData.Add(new InputRecordData(s.frame, s.mousePosition, s.isTouch));
        levelData.Add(entry);
    }
}
