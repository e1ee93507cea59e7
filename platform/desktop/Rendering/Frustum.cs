/*
 * Tests whether a sphere touches a camera's view or an orthographic box. Either constructor
 * reduces the view to a position, an inverse rotation and limits; Sees turns the centre into that
 * local space and compares it there.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Desktop.Rendering;

/// <summary>Sphere-against-view test in world space, perspective or an orthographic box.</summary>
internal readonly struct Frustum
{
    private readonly Vector3 _pos;
    private readonly Quaternion _inv;
    private readonly float _tx, _ty, _nx, _ny, _near, _far;
    private readonly bool _ortho;
    private readonly float _halfW, _halfH;

    public Frustum(CameraPose pose, int width, int height)
    {
        _pos = pose.position;
        _inv = Quaternion.Inverse(pose.rotation);
        // The field of view is vertical, in degrees; the horizontal slope follows from the aspect
        // ratio, taken as 1 when height is not positive.
        float tan = MathF.Tan(pose.fieldOfView * 0.5f * MathQ.Deg2Rad);
        _ty = tan;
        _tx = tan * (height > 0 ? width / (float)height : 1f);
        // Turns a sideways offset into true distance from the slanted side plane: at slope 1 it is
        // 0.707, so a centre at x 3, z 1 lies (3 - 1) * 0.707 = 1.41 outside, and radius 1 is
        // rejected.
        _nx = 1f / MathF.Sqrt(1f + _tx * _tx);
        _ny = 1f / MathF.Sqrt(1f + _ty * _ty);
        _near = pose.nearClip;
        _far = pose.farClip;
        _ortho = false;
        _halfW = _halfH = 0;
    }

    /// <summary>An orthographic box looking along the pose's forward.</summary>
    public Frustum(Vector3 position, Quaternion rotation, float halfWidth, float halfHeight, float near, float far)
    {
        _pos = position;
        _inv = Quaternion.Inverse(rotation);
        _ortho = true;
        _halfW = halfWidth;
        _halfH = halfHeight;
        _near = near;
        _far = far;
        _tx = _ty = _nx = _ny = 0;
    }

    /// <summary>
    /// Touching counts as seen. Each plane is tested alone, so a sphere just outside a corner can
    /// still pass.
    /// </summary>
    public bool Sees(Vector3 center, float radius)
    {
        var l = Vector3.Transform(center - _pos, _inv);
        if (l.Z + radius < _near || l.Z - radius > _far) return false;
        if (_ortho) return MathF.Abs(l.X) - radius <= _halfW && MathF.Abs(l.Y) - radius <= _halfH;
        // distance to the side planes through the eye
        if ((MathF.Abs(l.X) - l.Z * _tx) * _nx > radius) return false;
        if ((MathF.Abs(l.Y) - l.Z * _ty) * _ny > radius) return false;
        return true;
    }
}
