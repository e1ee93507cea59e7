namespace Quiver.Engine;

/// <summary>Drops every event: what the game talks to when no analytics are installed.</summary>
public sealed class NullAnalytics : IAnalytics
{
    public static readonly NullAnalytics Instance = new();
    public void GameplayStarted() { }
    public void LevelStarted(int level) { }
    public void LevelCompleted(int level) { }
    public void LevelFailed(int level) { }
    public void DesignEvent(string name, float value) { }
}
