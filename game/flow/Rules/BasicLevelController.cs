using Quiver.Engine;
using Quiver.Game.Player;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Flow;

/// <summary>
/// The rules of an ordinary mission: a budget of arrows; at each step the archer runs to the
/// step's shooting point and then shoots; running out of arrows fails the mission and clearing
/// the last step wins it.
/// </summary>
public sealed class BasicLevelController : Component
{
    /// <summary>The mission's arrow budget.</summary>
    public int arrowCount = 10;

    /// <summary>Unscaled seconds between a step's start and the archer setting off.</summary>
    public const float StepReactionDelay = StepStart.ReactionDelay;

    private Level? _level;
    private Archer? _player;
    private GlobalBinder? _binder;

    protected override void OnFirstFrame()
    {
        _binder = RuleWiring.Attach(this, OnStepStarted, out _level);
        if (_binder is null) return;
        _binder.levelCreateEvent?.RegisterWithReplay(this, OnLevelCreate);
        _binder.levelCompletedEvent?.Register(this, OnLevelComplete);
        _binder.throwEvent?.Register(this, DecreaseArrow);
        _binder.holdingEvent?.RegisterWithReplay(this, OnHoldingStateChanged);
        _binder.remainingArrowCount?.SetValue(arrowCount);
    }

    protected override void OnDestroyed()
    {
        RuleWiring.Detach(_level, OnStepStarted);
    }

    private void OnLevelCreate(int index) => _player = Archer.Instance;

    private void OnStepStarted(LevelStep step) =>
        Delay.Call(StepReactionDelay, () => StepStart.RunTo(_player ??= Archer.Instance, step), this, realTime: true);

    private void DecreaseArrow() => ArrowBudgetRules.Spend(_binder?.remainingArrowCount, arrowCount);

    private void OnHoldingStateChanged(bool state) =>
        ArrowBudgetRules.CheckDraw(state, _binder?.remainingArrowCount, _binder?.isPlaying);

    private void OnLevelComplete() => ChapterManager.Instance?.LevelCompleted();
}
