using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>
/// The helicopter the archer rides in a helicopter mission. For now it is a fixed seat: it is
/// started with each step and holds its place.
/// </summary>
public sealed class HelicopterMovement : Component
{
    private bool _isMove;

    public bool IsMoving => _isMove;

    public void StartMove() => _isMove = true;
}
