using Quiver.Engine;

namespace Quiver.Game.Testing;

/// <summary>Recorded mission input, at most one recording per level scene.</summary>
public sealed class TestInputConfig : DataAsset
{
    public List<LevelInputData> levelData = new();

    /// <summary>
    /// The recording of a level scene, or null. Names compare by the scene's file name, so a
    /// recording kept under a download's mount name still belongs to its scene.
    /// </summary>
    public LevelInputData? Find(string sceneName)
    {
        var key = TestInputProvider.RecordingKey(sceneName);
        foreach (var entry in levelData)
            if (entry?.sceneName is { } name && TestInputProvider.RecordingKey(name) == key) return entry;
        return null;
    }

    /// <summary>Puts a recording in place of the scene's earlier one, at the end of the list, under the scene's file name.</summary>
    /// <param name="seed">the random seed the mission was played from</param>
    /// <param name="screenWidth">the screen it was taken on, in pixels (0: the default size)</param>
    public void Replace(string sceneName, IEnumerable<InputRecordData> samples, int? seed = null, int screenWidth = 0, int screenHeight = 0)
    {
        var old = Find(sceneName);
        if (old is not null) levelData.Remove(old);
        var entry = new LevelInputData { sceneName = TestInputProvider.RecordingKey(sceneName), seed = seed, screenWidth = screenWidth, screenHeight = screenHeight };
        foreach (var s in samples) entry.recordData.Add(new InputRecordData(s.frame, s.mousePosition, s.isTouch));
        levelData.Add(entry);
    }
}
