using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>
/// Counts the feats of the mission in play that earn bonus money (headshots, piercing shots,
/// explosions, traps) and what each kind has earned so far. Nothing is paid here: the result
/// screen pays it. The counts are also what the mission's challenges are judged on.
/// </summary>
public sealed class BonusRewardSystem : Component
{
    public SharedIntConstant? headshotConst;
    [Required]
    public SharedInt? headshotReward;
    public SharedIntConstant? piercingShotConst;
    [Required]
    public SharedInt? piercingShotReward;
    public SharedIntConstant? explosionConst;
    [Required]
    public SharedInt? explosionReward;
    public SharedIntConstant? trapConst;
    [Required]
    public SharedInt? trapReward;

    [Required]
    public Signal? headshotEvent;
    [Required]
    public Signal? piercingShotEvent;
    public Signal? trapHitEvent;
    public Signal? explosionEvent;
    [Required]
    public Signal? levelRestartEvent;

    [Required]
    public SharedInt? headshotCount;
    [Required]
    public SharedInt? piercingShotCount;
    public SharedInt? explosionCount;
    public SharedInt? trapUseCount;
    public SharedInt? arrowUseCount;

    protected override void OnCreated()
    {
        levelRestartEvent?.Register(this, OnLevelRestart);
        headshotEvent?.Register(this, OnHeadshot);
        piercingShotEvent?.Register(this, OnPiercingShot);
        trapHitEvent?.Register(this, OnTrapHit);
        explosionEvent?.Register(this, OnExplosion);
    }

    /// <summary>Every running reward and count back to 0 (observers hear of each change).</summary>
    public void ResetRewards()
    {
        explosionReward?.SetValue(0);
        trapReward?.SetValue(0);
        piercingShotReward?.SetValue(0);
        headshotReward?.SetValue(0);
        explosionCount?.SetValue(0);
        trapUseCount?.SetValue(0);
        headshotCount?.SetValue(0);
        piercingShotCount?.SetValue(0);
        arrowUseCount?.SetValue(0);
    }

    private void OnLevelRestart() => ResetRewards();

    private void OnHeadshot() => Earn(headshotReward, headshotConst, headshotCount);

    private void OnPiercingShot() => Earn(piercingShotReward, piercingShotConst, piercingShotCount);

    private void OnExplosion() => Earn(explosionReward, explosionConst, explosionCount);

    private void OnTrapHit() => Earn(trapReward, trapConst, trapUseCount);

    private static void Earn(SharedInt? reward, SharedIntConstant? amount, SharedInt? count)
    {
        if (amount is not null) reward?.Add(amount.Value);
        count?.Add(1);
    }
}
