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
    /// <summary>
    /// The screen in pixels the recording was taken on: the archer aims by the pointer's pixels,
    /// so a replay is faithful on a screen of that size only. 0: the 1280x720 of every recording
    /// taken before the size was kept.
    /// </summary>
    public int screenWidth;
    public int screenHeight;

    public const int DefaultScreenWidth = 1280;
    public const int DefaultScreenHeight = 720;

    /// <summary>The size the recording was taken at.</summary>
    public (int width, int height) ScreenSize => screenWidth > 0 && screenHeight > 0 ? (screenWidth, screenHeight) : (DefaultScreenWidth, DefaultScreenHeight);
    /// <summary>The samples, in the order they were taken.</summary>
    public List<InputRecordData> recordData = new();
}
