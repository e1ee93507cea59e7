namespace Quiver.Engine;

public enum AnalyticsKind { GameplayStarted, LevelStarted, LevelCompleted, LevelFailed, Design }

/// <summary>One analytics event as the recording double and the event file keep it.</summary>
public readonly record struct AnalyticsEvent(AnalyticsKind Kind, string? Name = null, float Value = 0, int Level = 0)
{
    public override string ToString() => Kind switch
    {
        AnalyticsKind.Design => $"{Name} = {Value}",
        AnalyticsKind.GameplayStarted => "gameplay started",
        _ => $"{Kind} {Level}",
    };
}
