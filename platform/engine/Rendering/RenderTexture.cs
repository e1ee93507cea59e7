namespace Quiver.Engine;

/// <summary>An image a camera renders into; a material or a UI image can show it.</summary>
public sealed class RenderTexture : DataAsset
{
    public int width = 256;
    public int height = 256;

    public RenderTexture() { }
    public RenderTexture(int width, int height, string name = "render texture")
    {
        this.width = Math.Clamp(width, 1, 4096);
        this.height = Math.Clamp(height, 1, 4096);
        this.name = name;
    }

    public override void OnLoaded()
    {
        width = Math.Clamp(width, 1, 4096);
        height = Math.Clamp(height, 1, 4096);
    }
}
