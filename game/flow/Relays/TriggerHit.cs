using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>What a trigger relay tells its calls: who came in, and whose volume it was.</summary>
public sealed record TriggerHit(SceneObject other, SceneObject self);
