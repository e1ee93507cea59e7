using System.Numerics;
using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>
/// Where enemy bullets go: points on the archer for a shot that hits, points beside and behind
/// the archer for one that misses, all drawn fresh for every bullet.
/// </summary>
public sealed class SoldierAimController : Component
{
    /// <summary>The live aim controller; a second one removes itself, not the object it sits on.</summary>
    public static SoldierAimController? Instance
    {
        get
        {
            var held = SingleInstance<SoldierAimController>.Of(World.CurrentOrNull);
            return held.Alive() ? held : null;
        }
    }

    /// <summary>How far behind the archer a miss lands.</summary>
    public float depthOffset = 2.5f;
    public float minHorizontalDistance = 0.5f;
    public float maxHorizontalDistance = 1.5f;
    public float minVerticalDistance = -0.5f;
    public float maxVerticalDistance = 1f;
    /// <summary>Sideways range of a hit along the archer's right (negative is left).</summary>
    public float playerLeftMultiplier = -0.25f;
    public float playerRightMultiplier = 0.25f;
    /// <summary>Top of a hit's height above the archer's waist.</summary>
    public float playerHeightMax = 0.6f;

    protected override void OnCreated()
    {
        var world = World;
        var held = world.GetService<SoldierAimController>();
        if (held.Alive() && held != this)
        {
            Log.Warning($"{gameObject.Path}: a second soldier aim controller; {held!.gameObject.Path} keeps aiming and this one is removed");
            Destroy(this);
            return;
        }
        if (held is not null && held != this) world.ReleaseService<SoldierAimController>(held);
        if (held != this) world.ClaimService(this, this);
    }

    protected override void OnDestroyed() => SingleInstance<SoldierAimController>.Release(this);

    private static Transform? Archer => Quiver.Game.Player.Player.Instance is { } p && p.Alive() ? p.transform : null;

    /// <summary>A point on the archer's body.</summary>
    public Vector3 GetHitTarget()
    {
        float m = Rand.Range(playerLeftMultiplier, playerRightMultiplier);
        float h = Rand.Range(0f, playerHeightMax);
        var (p, _, right) = Frame();
        return p + Vector3.UnitY + right * m + Vector3.UnitY * h;
    }

    /// <summary>A point behind the archer on <paramref name="horizontalDirection"/>'s side (-1 left, +1 right).</summary>
    public Vector3 GetMissTarget(int horizontalDirection)
    {
        float a = Rand.Range(minHorizontalDistance, maxHorizontalDistance);
        float v = Rand.Range(minVerticalDistance, maxVerticalDistance);
        var (p, forward, right) = Frame();
        return p + Vector3.UnitY - forward * depthOffset + right * (a * horizontalDirection) + Vector3.UnitY * v;
    }

    /// <summary>-1 or +1 with equal chance.</summary>
    public int GetRandomHorizontalDirection() => Rand.Range(0, 2) == 0 ? -1 : 1;

    private (Vector3 position, Vector3 forward, Vector3 right) Frame()
    {
        var t = Archer ?? transform;
        return (t.position, t.forward, t.right);
    }
}
