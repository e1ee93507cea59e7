using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// Holds the most used signals of the board for components of level scenes, which cannot
/// point into the main scene themselves.
/// </summary>
public sealed class GlobalBinder : Component
{
    /// <summary>The binder created last (a later one replaces the reference).</summary>
    public static GlobalBinder? Instance => SingleInstance<GlobalBinder>.Of(World.CurrentOrNull);

    [Required]
    public IntSignal? levelCreateEvent;
    [Required]
    public Signal? levelCompletedEvent;
    [Required]
    public Signal? levelRestartEvent;
    [Required]
    public Signal? levelEndEvent;
    public SharedFloat? levelCompleteDelay;
    public SharedInt? destroyedSecurityCameraCount;
    public SharedInt? totalDamageCount;
    public SharedBool? enemySoldierCanHit;
    public Signal? explosionEvent;
    [Required]
    public ObjectSignal? throwEvent;
    public SharedBool? bulletTimeEnable;
    public SharedBool? isBulletTime;
    [Required]
    public SharedInt? remainingArrowCount;
    public SharedFloat? arrowRange;
    public SharedFloat? arrowSpeed;
    public BoolSignal? holdingEvent;
    [Required]
    public SharedBool? isPlaying;
    public SharedBool? alarm;
    public Signal? wallBroke;
    public SharedInt? killedHostageCount;
    public SharedFloat? helicopterSpeed;

    protected override void OnCreated() => SingleInstance<GlobalBinder>.ClaimLatest(this);
}
