using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>The mission that follows a completed one, and what its completion finished.</summary>
public readonly record struct NextMission(int ChapterIndex, int LevelIndex, bool ChapterFinished, bool GameCompleted)
{
    /// <summary>
    /// The next mission after (chapterIndex, levelIndex), completed as the mission numbered
    /// currentLevelIndex in the order of play. Within a chapter the next mission follows;
    /// after a chapter the next chapter starts; once the catalogue has been played through,
    /// the first mission of a random other chapter follows.
    /// </summary>
    /// <param name="reached">the save's missions: a chapter that came with a later version and was never entered goes first</param>
    public static NextMission After(ChapterConfig config, int chapterIndex, int levelIndex, int currentLevelIndex, RandomSource random,
        IReadOnlyList<LevelInfo>? reached = null)
    {
        var chapters = config.chapters;
        if (chapterIndex >= 0 && chapterIndex < chapters.Count && levelIndex < chapters[chapterIndex].levels.Count - 1)
            return new NextMission(chapterIndex, levelIndex + 1, false, false);

        int total = config.TotalLevelCount;
        // a history shorter than the catalogue normally means the next chapter; a save that does
        // not follow the catalogue (it changed since) can be on the last chapter already
        if (currentLevelIndex < total - 1 && chapterIndex + 1 < chapters.Count)
            return new NextMission(chapterIndex + 1, 0, true, false);

        // a save that played through a smaller catalogue goes on into what was added since, not round again
        if (reached is not null)
            for (int c = 0; c < chapters.Count; c++)
                if (c != chapterIndex && chapters[c].levels.Count > 0 && !Entered(reached, c))
                    return new NextMission(c, 0, true, false);

        bool firstTimeThrough = currentLevelIndex == total - 1;
        int next = 0;
        if (chapters.Count > 1)
        {
            do next = random.Range(0, chapters.Count);
            while (next == chapterIndex);
        }
        return new NextMission(next, 0, true, firstTimeThrough);
    }

    private static bool Entered(IReadOnlyList<LevelInfo> reached, int chapter)
    {
        foreach (var info in reached)
            if (info is not null && info.chapterIndex == chapter) return true;
        return false;
    }
}
