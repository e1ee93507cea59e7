namespace Quiver.Game.Flow;

/// <summary>How many missions each chapter of the catalogue holds, in play order.</summary>
public interface IMissionCatalogue
{
    int ChapterCount { get; }
    int MissionCount(int chapterIndex);
}
