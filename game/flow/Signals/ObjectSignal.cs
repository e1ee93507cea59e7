using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>An event whose payload is a scene object, or none (an arrow that hit nothing).</summary>
public sealed class ObjectSignal : PayloadSignal<SceneObject?>;
