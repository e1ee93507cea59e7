using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Sound;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Flow;

/// <summary>
/// The rules of a helicopter mission: the archer rides in the helicopter's seat, which flies
/// during each step, and shoots from it; arrows and failure as in an ordinary mission.
/// </summary>
public sealed class HelicopterLevelController : Component
{
    public int arrowCount = 10;
    public HelicopterMovement? helicopterMovement;

    public const string HelicopterSound = SoundNames.Helicopter;

    private Level? _level;
    private Archer? _player;
    private GlobalBinder? _binder;
    // where the archer was before it took the seat, for when the game names no parent of its own
    private Transform? _homeParent;
    private Scene? _homeScene;

    protected override void OnFirstFrame()
    {
        _binder = RuleWiring.Attach(this, OnStepStarted, out _level);
        if (_binder is null) return;
        // without payload: a late handler with one would be handed the last mission's index
        // at once, and the engine would start twice
        _binder.levelCreateEvent?.Register(this, OnLevelCreate);
        _binder.levelCompletedEvent?.Register(this, OnLevelComplete);
        _binder.levelRestartEvent?.Register(this, OnLevelRestart);
        _binder.throwEvent?.Register(this, DecreaseArrow);
        _binder.holdingEvent?.RegisterWithReplay(this, OnHoldingStateChanged);
        _binder.remainingArrowCount?.SetValue(arrowCount);
    }

    protected override void OnDestroyed()
    {
        SoundManager.StopSound(HelicopterSound);
        RuleWiring.Detach(_level, OnStepStarted);
    }

    private void OnLevelCreate()
    {
        _player = Archer.Instance;
        var seat = _level?.playerSpawnPoint;
        if (_player is not null && seat is not null)
        {
            if (_player.transform.parent != seat)
            {
                _homeParent = _player.transform.parent;
                _homeScene = _player.gameObject.scene;
            }
            // in the seat, the archer moves with the helicopter
            _player.transform.SetParent(seat, worldPositionStays: false);
            _player.transform.localPosition = default;
            _player.transform.localRotation = System.Numerics.Quaternion.Identity;
        }
        SoundManager.PlaySoundEffect(HelicopterSound);
    }

    private void OnStepStarted(LevelStep step) =>
        Delay.Call(BasicLevelController.StepReactionDelay, () => BeginStep(step), this, realTime: true);

    private void BeginStep(LevelStep step)
    {
        var player = _player ??= Archer.Instance;
        if (player is null || !step) return;
        player.SetCurrentLevelStep(step);
        helicopterMovement?.StartMove();
        player.StartThrowProgress();
    }

    private void DecreaseArrow() => ArrowBudgetRules.Spend(_binder?.remainingArrowCount, arrowCount);

    private void OnHoldingStateChanged(bool state) =>
        ArrowBudgetRules.CheckDraw(state, _binder?.remainingArrowCount, _binder?.isPlaying);

    private void OnLevelComplete()
    {
        ChapterManager.Instance?.LevelCompleted();
        LeaveSeat();
    }

    private void OnLevelRestart() => LeaveSeat();

    /// <summary>Back under the game's own parent, so the archer outlives the level scene.</summary>
    private void LeaveSeat()
    {
        var player = _player ?? Archer.Instance;
        if (player is null) return;
        if (player.transform.parent != _level?.playerSpawnPoint) return;
        var parent = GameManager.Instance?.playerParent;
        if (parent.Alive()) player.transform.SetParent(parent!.transform, worldPositionStays: true);
        else if (_homeParent is not null && !_homeParent.gameObject.IsDestroyed) player.transform.SetParent(_homeParent, worldPositionStays: true);
        // a root of the scene it came from: left in the level's scene it would go with the level
        else if (_homeScene is { IsLoaded: true }) player.gameObject.MoveToSceneRoot(_homeScene);
        else player.transform.SetParent(null, worldPositionStays: true);
    }
}
