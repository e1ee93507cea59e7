/*
 * Moves its object round a centre by adding to an angle on each frame; at the default 120 degrees
 * a second a turn takes 3 seconds.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Desktop.Tests.Gallery;

/// <summary>Circles a centre point (the gallery's flying arrow with its trail).</summary>
public sealed class Orbit : Component
{
    public Vector3 centre;
    public float radius = 3f;
    public float degreesPerSecond = 120f;
    private float _angle;

    protected override void OnFrame()
    {
        _angle += degreesPerSecond * World.Clock.FrameDeltaTime;
        float a = _angle * MathQ.Deg2Rad;
        var p = centre + new Vector3(MathF.Cos(a) * radius, 0.4f * MathF.Sin(a * 2f), MathF.Sin(a) * radius);
        // The same curve 0.1 radians further on, so the object faces along its flight.
        var ahead = centre + new Vector3(MathF.Cos(a + 0.1f) * radius, 0.4f * MathF.Sin((a + 0.1f) * 2f), MathF.Sin(a + 0.1f) * radius);
        transform.position = p;
        transform.LookAt(ahead);
    }
}
