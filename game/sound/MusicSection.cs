namespace Quiver.Game.Sound;

/// <summary>A stretch of bars; each track names its instrument (before an optional "#suffix") and gives its pattern.</summary>
[Serializable]
public sealed class MusicSection
{
    public int bars = 4;
    public Dictionary<string, string> tracks = new();
}
