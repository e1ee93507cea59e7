using System.Numerics;

namespace Quiver.Game.Player;

/// <summary>
/// Where the pointer is and whether it is held down: all the archer reads of the player's
/// finger, so recorded input can stand in for a live one.
/// </summary>
public interface IInputProvider
{
    /// <summary>Screen pixels from the bottom left, y up; z is 0 for live input.</summary>
    Vector3 MousePosition { get; }

    /// <summary>True while the pointer is held. The archer clears it to make the throw cycle treat the finger as lifted.</summary>
    bool IsTouch { get; set; }
}
