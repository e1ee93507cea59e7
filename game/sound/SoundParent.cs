using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>
/// The persistent parent of every playing sound; it also runs their loads, so a sound
/// requested from an object that is about to go still plays.
/// </summary>
public sealed class SoundParent : Component
{
}
