using System.Numerics;

namespace Quiver.Engine.UI;

/// <summary>
/// A projection of the world onto the screen, for canvases placed in the world. The main
/// camera's is used unless another is installed with <c>world.InstallService&lt;IWorldToScreen&gt;</c>.
/// </summary>
public interface IWorldToScreen
{
    /// <summary>
    /// Screen pixels (origin lower left, y up) of a world point, and its distance along the
    /// view; false when the point is behind the camera.
    /// </summary>
    bool WorldToScreen(Vector3 world, out Vector2 screen, out float depth);
}
