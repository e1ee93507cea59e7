using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>The chapter catalogue: every chapter in play order.</summary>
public sealed class ChapterConfig : DataAsset, IMissionCatalogue
{
    public List<ChapterItem> chapters = new();

    public int TotalLevelCount
    {
        get
        {
            int n = 0;
            foreach (var c in chapters) n += c.levels.Count;
            return n;
        }
    }

    public int ChapterCount => chapters.Count;
    public int MissionCount(int chapterIndex) => chapterIndex >= 0 && chapterIndex < chapters.Count ? chapters[chapterIndex].levels.Count : 0;

    public LevelConfig GetLevelConfig(int chapterIndex, int levelIndex) => chapters[chapterIndex].levels[levelIndex];

    /// <summary>Whether the indices name a helicopter mission of this catalogue.</summary>
    public bool IsHelicopter(int chapterIndex, int levelIndex) =>
        HasLevel(chapterIndex, levelIndex) && chapters[chapterIndex].levels[levelIndex] is { isHelicopter: true };

    /// <summary>Whether the indices name a mission of this catalogue (a save can outlive a catalogue change).</summary>
    public bool HasLevel(int chapterIndex, int levelIndex) =>
        chapterIndex >= 0 && chapterIndex < chapters.Count && levelIndex >= 0 && levelIndex < chapters[chapterIndex].levels.Count;
}
