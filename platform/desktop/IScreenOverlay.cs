using Quiver.Engine;

namespace Quiver.Desktop;

/// <summary>Something drawn over the 3D view each frame (the UI, the ad placeholder, debug text).</summary>
public interface IScreenOverlay
{
    /// <summary>Lower draws first.</summary>
    int Order { get; }
    void Draw(World world, int width, int height);
    /// <summary>Called each frame before the 3D view is drawn: work for its own textures goes here.</summary>
    void Prepare(World world, int width, int height) { }
}
