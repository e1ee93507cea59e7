using System.Numerics;

namespace Quiver.Engine.UI;

/// <summary>
/// The main camera's projection, as the UI needs it for canvases placed in the world.
/// The host (or the camera system) registers one with <c>world.SetService&lt;IWorldToScreen&gt;</c>;
/// without it world canvases are neither drawn nor hit.
/// </summary>
public interface IWorldToScreen
{
    /// <summary>
    /// Screen pixels (origin lower left, y up) of a world point, and its distance along the
    /// view; false when the point is behind the camera.
    /// </summary>
    bool WorldToScreen(Vector3 world, out Vector2 screen, out float depth);
}
