using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>The steps of a level in play order; begins each in turn and finishes the level after the last.</summary>
public sealed class StepController : Component
{
    [Required]
    public List<LevelStep> paths = new();

    private Level? _level;
    private int _index;
    private bool _finished;

    /// <summary>The step most recently begun.</summary>
    public LevelStep? current { get; private set; }

    internal void ResetSteps(Level level)
    {
        _level = level;
        _index = 0;
        _finished = false;
        current = null;
    }

    /// <summary>Begins the next step, or finishes the level when none is left.</summary>
    public void GoNextPoint()
    {
        _level ??= GetComponentInParent<Level>();
        if (_index >= paths.Count)
        {
            // a level is won once; a stray call after the end must not pay it twice
            if (_finished) return;
            _finished = true;
            _level?.Finish();
            return;
        }
        current = paths[_index];
        current.Begin();
        _index++;
        _level?.NotifyStepStarted(current);
    }

    /// <summary>The same as <see cref="GoNextPoint"/>.</summary>
    public void PointClear() => GoNextPoint();

    /// <summary>True while the last step is active and after it has ended.</summary>
    public bool IsLastStep() => current is not null && paths.Count > 0 && ReferenceEquals(current, paths[^1]);
}
