namespace Quiver.Engine;

/// <summary>Play events sent to analytics. Design events are colon-separated names with a numeric value.</summary>
public interface IAnalytics
{
    void GameplayStarted();
    void LevelStarted(int level);
    void LevelCompleted(int level);
    void LevelFailed(int level);
    void DesignEvent(string name, float value);
}
