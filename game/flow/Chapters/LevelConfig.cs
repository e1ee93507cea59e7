namespace Quiver.Game.Flow;

/// <summary>One mission of a chapter: its level scene and its two challenges.</summary>
public sealed class LevelConfig
{
    /// <summary>Content path of the level scene; for a downloadable mission, its address in the catalogue.</summary>
    public string path = "";
    public bool isDownloadable;
    public ChallengeData challenge = new();
}
