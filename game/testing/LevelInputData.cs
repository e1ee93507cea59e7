namespace Quiver.Game.Testing;

/// <summary>The recording of one level scene.</summary>
[Serializable]
public sealed class LevelInputData
{
    /// <summary>Name of the level scene it belongs to.</summary>
    public string sceneName = "";
    /// <summary>
    /// The random seed the mission was played from while it was recorded, so a replay meets the
    /// same enemies' luck whatever the run's seed; none in recordings taken before it was kept.
    /// </summary>
    public int? seed;
    /// <summary>The samples, in the order they were taken.</summary>
    public List<InputRecordData> recordData = new();
}
