using System.Numerics;

namespace Quiver.Engine;

/// <summary>Turns the object every frame so that it faces the main camera (labels, bars, icons).</summary>
public sealed class FaceCamera : Component
{
    /// <summary>Only turn about the vertical axis.</summary>
    public bool keepUpright;

    protected internal override void OnLateFrame()
    {
        var cam = CameraBrain.Of(World).MainPose;
        var dir = transform.position - cam.position;
        if (keepUpright) dir.Y = 0;
        if (dir.LengthSquared() < 1e-8f) return;
        transform.rotation = MathQ.LookRotation(dir, Vector3.UnitY);
    }
}
