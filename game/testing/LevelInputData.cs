namespace Quiver.Game.Testing;

/// <summary>The recording of one level scene.</summary>
[Serializable]
public sealed class LevelInputData
{
    /// <summary>Name of the level scene it belongs to.</summary>
    public string sceneName = "";
    /// <summary>The samples, in the order they were taken.</summary>
    public List<InputRecordData> recordData = new();
}
