using System.Numerics;
using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>Where and on what an arrow landed, for what the player sees of the hit.</summary>
/// <param name="point">The struck point in the world.</param>
/// <param name="normal">The struck surface's normal there.</param>
/// <param name="struck">The struck collider's object.</param>
/// <param name="onTarget">A target took the hit (not the ground or a wall).</param>
/// <param name="headshot">The hit was on a head zone.</param>
/// <param name="kill">The hit took the target's last health.</param>
public readonly record struct ArrowImpact(Vector3 point, Vector3 normal, SceneObject? struck, bool onTarget, bool headshot, bool kill);
