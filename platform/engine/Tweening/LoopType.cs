namespace Quiver.Engine;

/// <summary>What a tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Starts the next loop from the start value again.</summary>
    Restart,
    /// <summary>Plays the next loop backwards, so the value goes back and forth.</summary>
    Yoyo,
    /// <summary>Each loop carries on from where the last ended, by the same change (tweens only; sequences restart).</summary>
    Incremental,
}
