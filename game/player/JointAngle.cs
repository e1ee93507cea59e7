using System.Numerics;
using Quiver.Engine;

namespace Quiver.Game.Player;

/// <summary>One joint of a pose: its local rotation as Euler degrees.</summary>
[Serializable]
public sealed class JointAngle
{
    public Transform? joint;
    public Vector3 angles;
}
