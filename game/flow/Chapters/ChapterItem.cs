using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>A chapter: its name, its icon and its missions in play order.</summary>
public sealed class ChapterItem : DataAsset
{
    public string key = "";
    /// <summary>Name of the chapter's icon sprite.</summary>
    public string icon = "";
    public List<LevelConfig> levels = new();
}
