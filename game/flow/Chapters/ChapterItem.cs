using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Flow;

/// <summary>A chapter: its name, its icon and its missions in play order.</summary>
public sealed class ChapterItem : DataAsset
{
    public string key = "";
    public Sprite? icon;
    public List<LevelConfig> levels = new();
}
