using System.Numerics;
using Quiver.Engine;

namespace Quiver.Game.Meta;

/// <summary>Spins a decoration about its own axes.</summary>
public sealed class RotateOverTime : Component
{
    /// <summary>Degrees a second.</summary>
    public float RotationSpeed = 90f;
    public Vector3 axis = Vector3.UnitY;

    protected override void OnFrame() => transform.Rotate(axis * (RotationSpeed * Time.deltaTime));
}
