using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>What a collision relay tells its calls: the physics engine's contact, and whose collider it was.</summary>
public sealed record ColliderHit(Collision collision, SceneObject self);
