namespace Quiver.Game.Flow;

/// <summary>One mission of a chapter: its level scene and its two challenges.</summary>
public sealed class LevelConfig
{
    /// <summary>Content path of the level scene; for a downloadable mission, its address in the catalogue.</summary>
    public string path = "";
    public bool isDownloadable;
    /// <summary>Shot from the helicopter: the menu and the chapter's progress path mark it.</summary>
    public bool isHelicopter;
    public ChallengeData challenge = new();
}
