/*
 * Turns a won mission into saved progress, working on state that belongs to the ChapterManager.
 * LevelCompleted ends play, marks the stars on the current record, lets CreateNextLevel append a
 * record if this was the newest mission, schedules the result screen, then moves the index on and
 * saves.
 */
using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// The completion half of the chapter manager: a won mission records its stars, appends the next
/// mission to the save, sends its reports, saves, and opens the result screen after the delay.
/// </summary>
public sealed class MissionCompletion
{
    private readonly ChapterManager _owner;

    public MissionCompletion(ChapterManager owner) => _owner = owner;

    private World World => _owner.World;

    public void LevelCompleted()
    {
        // These two run before the null checks, so play ends even when there is no record to
        // update.
        _owner.isPlaying?.SetValue(false);
        _owner.levelEndEvent?.Raise();
        var info = _owner.CurrentInfo();
        var chapterConfig = _owner.chapterConfig;
        var dataManager = _owner.dataManager;
        if (info is null || chapterConfig is null || dataManager is null) return;
        var challengeManager = _owner.challengeManager;
        int index = _owner.currentLevelIndex?.Value ?? 0;
        var challenge = chapterConfig.HasLevel(info.chapterIndex, info.levelIndex)
            ? chapterConfig.GetLevelConfig(info.chapterIndex, info.levelIndex).challenge
            : null;

        // Winning earns the first star by itself, so the catalogue's challenge1 and challenge2
        // decide the second and third.
        info.isChallenge1Completed = true;
        // a star once earned stays earned
        if (challengeManager is not null && challenge is not null)
        {
            if (!info.isChallenge2Completed) info.isChallenge2Completed = challengeManager.CheckChallengeStatus(challenge.challenge1);
            if (!info.isChallenge3Completed) info.isChallenge3Completed = challengeManager.CheckChallengeStatus(challenge.challenge2);
        }
        challengeManager?.ResetCompareValues();
        DesignEvents.SendChallengeCompleted(index + 1, info.StarCount);

        // True only for the last record: with 5 records, index 4 progresses, while a replay at
        // index 2 does not. Taken before CreateNextLevel changes the count.
        bool hasProgression = dataManager.levelInfos.Count == index + 1;
        if (hasProgression) CreateNextLevel(chapterConfig, dataManager, info, index);

        float delay = _owner.levelCompleteDelay?.Value ?? 0f;
        // info and hasProgression are captured, so moving the index on below does not change what
        // the panel shows.
        Delay.Call(delay, () => _owner.resultPanel?.Show(info, hasProgression), _owner, realTime: true);

        _owner.metricCalculator?.SendPerformanceEvents();
        Services.Analytics.LevelCompleted(index + 1);
        int spent = World.Scenes.FindObjectOfType<IArrowSpending>()?.ArrowSpentCount ?? 0;
        DesignEvents.SendArrowsSpent(index + 1, spent);

        // Everything above works with the old index; MissionLoader.Replay subtracts this step
        // again.
        _owner.currentLevelIndex?.Add(1);
        dataManager.SaveToStore();
    }

    private void CreateNextLevel(ChapterConfig chapterConfig, DataManager dataManager, LevelInfo info, int index)
    {
        var next = NextMission.After(chapterConfig, info.chapterIndex, info.levelIndex, index, World.Random, dataManager.levelInfos);
        if (next.ChapterFinished)
            DesignEvents.SendChapterFinished(info.chapterIndex + 1, dataManager.CalculateTotalStar());
        // A record is created below even after the game is completed, so there is still a mission
        // to play.
        if (next.GameCompleted) DesignEvents.SendGameCompleted();
        dataManager.CreateLevel(next.ChapterIndex, next.LevelIndex);
    }
}
