using System.Numerics;

namespace Quiver.Engine;

/// <summary>A ray from a camera into the world; direction is unit length.</summary>
public readonly record struct ViewRay(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// Where a camera is and how it sees: position, rotation, vertical field of view in
/// degrees and clip planes. Projections use screen pixels with the origin at the bottom
/// left and y up, as the pointer does.
/// </summary>
public readonly record struct CameraPose(Vector3 position, Quaternion rotation, float fieldOfView = 60f, float nearClip = 0.1f, float farClip = 500f)
{
    public static readonly CameraPose Default = new(Vector3.Zero, Quaternion.Identity);

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    private float TanHalf => MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathQ.Deg2Rad);

    /// <summary>
    /// Pixels (x right, y up from the bottom left) and, in z, the distance in front of the
    /// camera along its forward axis. A point behind the camera has z &lt;= 0.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var local = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        float aspect = height > 0 ? width / (float)height : 1f;
        float depth = local.Z;
        // keep the sign sensible for points behind the camera without dividing by zero
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float nx = local.X / (d * TanHalf * aspect);
        float ny = local.Y / (d * TanHalf);
        return new Vector3((nx + 1f) * 0.5f * width, (ny + 1f) * 0.5f * height, depth);
    }

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public ViewRay ScreenPointToRay(Vector2 screen, int width, int height)
    {
        float aspect = height > 0 ? width / (float)height : 1f;
        float nx = width > 0 ? screen.X / width * 2f - 1f : 0f;
        float ny = height > 0 ? screen.Y / height * 2f - 1f : 0f;
        var local = new Vector3(nx * TanHalf * aspect, ny * TanHalf, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, rotation));
        return new ViewRay(position, dir);
    }

    /// <summary>The world point at a screen pixel and a distance along forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, int width, int height)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y), width, height);
        float cos = Vector3.Dot(ray.direction, forward);
        return ray.origin + ray.direction * (cos > 1e-6f ? screen.Z / cos : screen.Z);
    }

    /// <summary>Blend of two poses: position and field of view linear, rotation spherical.</summary>
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new CameraPose(
            Vector3.Lerp(a.position, b.position, t),
            Quaternion.Normalize(Quaternion.Slerp(a.rotation, b.rotation, t)),
            MathQ.LerpUnclamped(a.fieldOfView, b.fieldOfView, t),
            MathQ.LerpUnclamped(a.nearClip, b.nearClip, t),
            MathQ.LerpUnclamped(a.farClip, b.farClip, t));
    }
}
