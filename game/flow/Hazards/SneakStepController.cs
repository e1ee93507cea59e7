using Quiver.Engine;
using Quiver.Game.Player;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Flow;

/// <summary>
/// Makes the archer creep up on a step: from the step's beginning it runs slowly in its sneak pose,
/// and stands up at its own pace again once it reaches the step's volume. Whatever else ends the
/// sneak first (the step cleared before the archer got there, the level ending or unloaded) gives
/// the archer back its run and its stance, so no later step is walked in a crouch.
/// </summary>
public sealed class SneakStepController : Component, ITriggerHandler
{
    public const string PlayerTag = "Player";
    /// <summary>The archer animator's sneak layer.</summary>
    public const int SneakLayer = 1;

    public float sneakRunSpeed = 3f;

    private LevelStep? _levelStep;
    private Archer? _player;
    private float _runSpeed;
    private bool _sneaking;

    public bool IsSneaking => _sneaking;

    protected override void OnCreated()
    {
        _levelStep = GetComponent<LevelStep>();
        if (_levelStep is not null)
        {
            _levelStep.OnBegin += OnStepBegin;
            _levelStep.OnEnd += Restore;
        }
        GlobalBinder.Instance?.levelEndEvent?.Register(this, Restore);
        GlobalBinder.Instance?.levelRestartEvent?.Register(this, Restore);
    }

    protected override void OnDestroyed()
    {
        if (_levelStep is not null)
        {
            _levelStep.OnBegin -= OnStepBegin;
            _levelStep.OnEnd -= Restore;
        }
        _levelStep = null;
        Restore();
    }

    private void OnStepBegin()
    {
        var player = Archer.Instance;
        if (player is null || _sneaking) return;
        _player = player;
        _runSpeed = player.runSpeed;
        _sneaking = true;
        player.runSpeed = sneakRunSpeed;
        if (player.animator) player.animator!.SetLayerWeight(SneakLayer, 1f);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) Restore();
    }

    private void Restore()
    {
        if (!_sneaking) return;
        _sneaking = false;
        var player = _player;
        _player = null;
        if (!player.Alive()) return;
        // the run speed the archer had, not a fixed one: an archer made faster stays faster
        player!.runSpeed = _runSpeed;
        if (player.animator) player.animator!.SetLayerWeight(SneakLayer, 0f);
    }
}
