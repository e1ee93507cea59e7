using Quiver.Engine;

namespace Quiver.Desktop.Rendering;

/// <summary>
/// Lets the UI drawer show what a camera renders into a texture (a UI image of a scope
/// or monitor). The host sets it as a world service.
/// </summary>
public interface IRenderTextureSource
{
    /// <summary>The GL texture for an engine render texture, once a camera has rendered into it.</summary>
    bool TryGetTexture(RenderTexture texture, out Raylib_cs.Texture2D gpuTexture);
    /// <summary>Render textures come out upside down in GL; draw them with a flipped source rectangle.</summary>
    bool FlippedVertically { get; }
}
