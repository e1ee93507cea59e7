namespace Quiver.Engine;

/// <summary>Keeps every event in memory, in order: the headless host's and the tests' analytics.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<AnalyticsEvent> Events { get; } = new();

    public void GameplayStarted() => Events.Add(new(AnalyticsKind.GameplayStarted));
    public void LevelStarted(int level) => Events.Add(new(AnalyticsKind.LevelStarted, Level: level));
    public void LevelCompleted(int level) => Events.Add(new(AnalyticsKind.LevelCompleted, Level: level));
    public void LevelFailed(int level) => Events.Add(new(AnalyticsKind.LevelFailed, Level: level));
    public void DesignEvent(string name, float value) => Events.Add(new(AnalyticsKind.Design, name, value));

    /// <summary>The design events sent under one name.</summary>
    public List<AnalyticsEvent> Design(string name) => Events.FindAll(e => e.Kind == AnalyticsKind.Design && e.Name == name);
    public int Count(AnalyticsKind kind) => Events.FindAll(e => e.Kind == kind).Count;
}
