using Quiver.Engine;

namespace Quiver.Game.Player;

/// <summary>A level-building aid: <see cref="Snap"/> drops the point onto the ground below it.</summary>
public sealed class SnapPoint : Component
{
    public const float Above = 10f;
    public const float Reach = 100f;

    /// <summary>Moves the point onto the first solid surface below it (from a little above it); with nothing there it stays.</summary>
    public bool Snap()
    {
        var from = transform.position + Vector3Up * Above;
        if (!Physics.Raycast(from, -Vector3Up, out var hit, Reach, Physics.AllLayers, QueryTriggers.Ignore)) return false;
        transform.position = hit.point;
        return true;
    }

    private static readonly System.Numerics.Vector3 Vector3Up = System.Numerics.Vector3.UnitY;
}
