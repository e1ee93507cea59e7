using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Chapters;

public class NextMissionTests
{
    internal static ChapterConfig Catalogue(params int[] missionsPerChapter)
    {
        var config = new ChapterConfig { name = "chapters" };
        for (int c = 0; c < missionsPerChapter.Length; c++)
        {
            var item = new ChapterItem { name = $"chapter{c}", key = $"Chapter {c}" };
            for (int l = 0; l < missionsPerChapter[c]; l++) item.levels.Add(new LevelConfig { path = $"scenes/levels/c{c}m{l}.json" });
            config.chapters.Add(item);
        }
        return config;
    }

    [Theory]
    // catalogue, completed (chapter, mission) as play number, expected next, chapter finished, game completed
    [InlineData(new[] { 5 }, 0, 2, 2, 0, 3, false, false)]          // middle of a chapter
    [InlineData(new[] { 3, 4 }, 0, 2, 2, 1, 0, true, false)]        // end of a chapter, more to come
    [InlineData(new[] { 1 }, 0, 0, 0, 0, 0, true, true)]            // one chapter: back to its start
    [InlineData(new[] { 2, 2 }, 1, 1, 3, 0, 0, true, true)]         // catalogue's last, first time
    [InlineData(new[] { 2, 2 }, 1, 1, 7, 0, 0, true, false)]        // catalogue's last again, later
    [InlineData(new[] { 2, 2 }, 0, 1, 5, 1, 0, true, false)]        // a random chapter finished late
    [InlineData(new[] { 2, 2 }, 1, 1, 1, 0, 0, true, false)]        // history out of step with the catalogue: no chapter 2
    public void NextMissionFollowsTheCatalogue(int[] chapters, int chapter, int level, int playNumber,
        int nextChapter, int nextLevel, bool chapterFinished, bool gameCompleted)
    {
        var next = NextMission.After(Catalogue(chapters), chapter, level, playNumber, new RandomSource(3));
        Assert.Equal(new NextMission(nextChapter, nextLevel, chapterFinished, gameCompleted), next);
    }

    /// <summary>
    /// A save that played a two-chapter catalogue through, and went round into its first chapter
    /// again, meets a third chapter added since: at the end of the chapter it is on, the new one
    /// comes next rather than another random round; once every chapter was entered, the draw is back.
    /// </summary>
    [Fact]
    public void AChapterAddedAfterASavePlayedTheCatalogueThroughComesBeforeAnotherRound()
    {
        var config = Catalogue(2, 2, 2);
        var reached = new List<LevelInfo>();
        foreach (var (c, l) in new[] { (0, 0), (0, 1), (1, 0), (1, 1), (0, 0), (0, 1) })
            reached.Add(new LevelInfo { chapterIndex = c, levelIndex = l, isChallenge1Completed = true });

        Assert.Equal(new NextMission(2, 0, true, false), NextMission.After(config, 0, 1, 5, new RandomSource(3), reached));

        reached.Add(new LevelInfo { chapterIndex = 2, levelIndex = 0 });
        var random = new RandomSource(3);
        for (int i = 0; i < 20; i++)
            Assert.NotEqual(2, NextMission.After(config, 2, 1, 7 + i, random, reached).ChapterIndex);
    }

    [Fact]
    public void AfterThePlayThroughTheRandomChapterIsNeverTheOneJustFinished()
    {
        var config = Catalogue(1, 1, 1, 1);
        var random = new RandomSource(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            var next = NextMission.After(config, 2, 0, 10 + i, random);
            Assert.NotEqual(2, next.ChapterIndex);
            Assert.Equal(0, next.LevelIndex);
            seen.Add(next.ChapterIndex);
        }
        Assert.Equal(new HashSet<int> { 0, 1, 3 }, seen);
    }
}
