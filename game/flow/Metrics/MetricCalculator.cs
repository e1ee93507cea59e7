using System.Collections;
using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>Counts minutes of play into the save and reports each won mission's duration and frame rate.</summary>
public sealed class MetricCalculator : Component, IMetricCalculator
{
    [Required]
    public DataManager? dataManager;
    [Required]
    public IntSignal? levelCreateEvent;

    private float _levelStartFrameCount;
    private float _levelEndFrameCount;
    private float _levelStartTime;
    private float _levelEndTime;
    private double _levelStartRealTime;
    private bool _started;

    public const float MinuteSeconds = 60f;

    /// <summary>Called once by the game manager on its first frame.</summary>
    public void Init()
    {
        if (_started) return;
        _started = true;
        levelCreateEvent?.Register(this, OnLevelStart);
        StartSequence(CountPlayTime());
    }

    private IEnumerator CountPlayTime()
    {
        var minute = Wait.RealSeconds(MinuteSeconds);
        while (true)
        {
            yield return minute;
            if (dataManager is null) continue;
            dataManager.playTime++;
            DesignEvents.SendPlaytimeMinutes(dataManager.playTime);
        }
    }

    private void OnLevelStart()
    {
        _levelStartTime = Time.time;
        _levelStartFrameCount = Time.frameCount;
        _levelStartRealTime = World.Clock.UnscaledTime;
    }

    /// <summary>
    /// Reports the duration (game seconds from the announcement) and the frames a second of the
    /// mission just won. Frames are counted against real time: slow motion and the frozen
    /// failure screen slow the game, not the drawing.
    /// </summary>
    public void SendPerformanceEvents()
    {
        _levelEndTime = Time.time;
        _levelEndFrameCount = Time.frameCount;
        int id = ChapterManager.Instance?.CurrentLevelID ?? 0;
        float duration = _levelEndTime - _levelStartTime;
        DesignEvents.SendDuration(id, RoundEven(duration));
        float real = (float)(World.Clock.UnscaledTime - _levelStartRealTime);
        // a mission won within the frame it was announced has no rate to speak of
        float fps = real > 0f ? (_levelEndFrameCount - _levelStartFrameCount) / real : 0f;
        DesignEvents.SendFps(id, RoundEven(fps));
    }

    /// <summary>Nearest integer, halves to the even one.</summary>
    public static float RoundEven(float value) => MathF.Round(value, MidpointRounding.ToEven);
}
