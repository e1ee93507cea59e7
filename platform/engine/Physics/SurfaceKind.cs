namespace Quiver.Engine;

/// <summary>
/// What a collider is made of, for whatever strikes it to sound and look right. A collider
/// nobody classified is stone: a plain solid hit.
/// </summary>
public enum SurfaceKind
{
    Stone,
    Flesh,
    Wood,
    Metal,
    Glass,
    Ground,
}
