using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Flow;

/// <summary>
/// The rules of an ambush bonus mission: practically endless arrows from a fixed bonus bow,
/// its own arrow range and speed, no bullet time, and a damage goal that the total must reach
/// by the time the last step is cleared.
/// </summary>
public sealed class BonusLevelController : Component
{
    public SharedIntConstant? damageTarget;
    public float customArrowRange = 60f;
    public float customArrowSpeed = 60f;

    public const int BonusArrows = 999;
    public const int BonusBowIndex = 4;
    /// <summary>How far ahead of the archer the step's focus is kept, so it turns back to where it faced.</summary>
    public const float FocusDistance = 20f;
    public const string FailedText = "Ambush Failed!";

    private Level? _level;
    private ArrowPanelController? _arrowPanel;
    private GlobalBinder? _binder;
    // the equipped bow's own values, which its upgrades set; put back when the ambush ends
    private float? _bowRange;
    private float? _bowSpeed;

    protected override void OnFirstFrame()
    {
        _binder = RuleWiring.Attach(this, OnStepStarted, out _level);
        if (_binder is null) return;
        _binder.remainingArrowCount?.SetValue(BonusArrows);
        _binder.levelCreateEvent?.Register(this, OnLevelCreate);
        _binder.throwEvent?.Register(this, OnThrowArrow);
        _binder.holdingEvent?.Register(this, OnHoldingStateChanged);
        _binder.levelCompletedEvent?.Register(this, OnLevelComplete);
        // the goal display must not be handed a total from an earlier mission
        _binder.totalDamageCount?.ChangeEvent.SetReplayCapacity(0);
    }

    protected override void OnDestroyed()
    {
        RuleWiring.Detach(_level, OnStepStarted);
        if (_binder is null) return;
        _binder.totalDamageCount?.SetValue(0);
        RestoreBowValues();
    }

    private void OnLevelCreate()
    {
        _arrowPanel = World.Scenes.FindObjectOfType<ArrowPanelController>(includeInactive: true);
        _arrowPanel?.Hide();
        _binder?.bulletTimeEnable?.SetValue(false);
        // taken once: a second announcement must not take the ambush's own values for the bow's
        _bowRange ??= _binder?.arrowRange?.Value;
        _bowSpeed ??= _binder?.arrowSpeed?.Value;
        _binder?.arrowRange?.SetValue(customArrowRange);
        _binder?.arrowSpeed?.SetValue(customArrowSpeed);
        BowManager.Instance?.EquipBow(BonusBowIndex);
    }

    // each step's draws start as on an ordinary mission: run to the step's point, then shoot;
    // without this the archer of an ambush would never raise the bow
    private void OnStepStarted(LevelStep step) =>
        Delay.Call(BasicLevelController.StepReactionDelay, () => StepStart.RunTo(Archer.Instance, step), this, realTime: true);

    // the budget is large, but it is a budget: releases are counted (the mission's arrows spent
    // and its result line read them) and the 999th is the last
    private void OnHoldingStateChanged(bool state) =>
        ArrowBudgetRules.CheckDraw(state, _binder?.remainingArrowCount, _binder?.isPlaying);

    private void OnThrowArrow(SceneObject? arrow)
    {
        ArrowBudgetRules.Spend(_binder?.remainingArrowCount, BonusArrows);
        var focus = _level?.stepController?.current?.focusObject;
        var player = Archer.Instance;
        if (focus is null || player is null) return;
        // a step without a focus of its own faces its first enemy, which must not be moved
        if (focus.gameObject.GetComponentInParent<Quiver.Game.Enemies.Enemy>() is not null) return;
        focus.position = player.transform.position + FocusDistance * player.transform.forward;
    }

    private void OnLevelComplete()
    {
        _binder?.bulletTimeEnable?.SetValue(true);
        RestoreBowValues();
        _arrowPanel?.Show();
        int total = _binder?.totalDamageCount?.Value ?? 0;
        if (total < (damageTarget?.value ?? 0))
        {
            DeadPanel.Instance?.Show(FailedText);
            return;
        }
        ChapterManager.Instance?.LevelCompleted();
        BowManager.Instance?.Reset();
    }

    // the assets' first values would throw away the arrow-speed levels the player paid for
    private void RestoreBowValues()
    {
        if (_bowRange is { } range) _binder?.arrowRange?.SetValue(range);
        if (_bowSpeed is { } speed) _binder?.arrowSpeed?.SetValue(speed);
        _bowRange = _bowSpeed = null;
    }
}
