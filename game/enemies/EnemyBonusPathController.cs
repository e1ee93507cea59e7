using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>
/// On a bonus mission an enemy that gets to the end of its path leaves its step as if it had
/// fallen, without counting as a kill. The scene binds <see cref="OnPathCompleted"/> to the
/// notification that the path is done (a patrol's end, say).
/// </summary>
public sealed class EnemyBonusPathController : Component
{
    private Enemy? _self;

    protected override void OnCreated() => _self = GetComponent<Enemy>();

    public void OnPathCompleted()
    {
        // an enemy shot down on its last stretch has already left the step
        if (_self is not null && !_self.IsDead) _self.Death();
        gameObject.SetActive(false);
    }
}
