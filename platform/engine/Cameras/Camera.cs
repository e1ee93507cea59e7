using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// A real camera: what the host renders from. The main camera (tagged "MainCamera", or
/// else the first camera without a target texture) is driven by the camera brain. A
/// camera with a target texture renders into it while enabled (a scope, a monitor).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 500f;
    /// <summary>Renders here instead of the screen when set.</summary>
    public RenderTexture? targetTexture;
    /// <summary>Layers this camera draws.</summary>
    public int cullingMask = LayerTable.Everything;
    /// <summary>Order among texture cameras; lower renders first.</summary>
    public int depth;
    /// <summary>When set (pixels), the camera makes its own target texture of this size.</summary>
    public Vector2 textureSize;

    /// <summary>The texture this camera renders into, made from <see cref="textureSize"/> on first use; null for a screen camera.</summary>
    public RenderTexture? Texture
    {
        get
        {
            if (targetTexture is null && textureSize.X >= 1 && textureSize.Y >= 1)
                targetTexture = new RenderTexture((int)textureSize.X, (int)textureSize.Y, gameObject?.name ?? "camera");
            return targetTexture;
        }
    }

    public CameraPose Pose => new(transform.position, transform.rotation, fieldOfView, nearClip, farClip);
    public bool IsMain => World.GetService<CameraBrain>()?.MainCameraComponent == this;

    /// <summary>The main camera of the current world, or null.</summary>
    public static Camera? main => CameraBrain.Of(World.Current).MainCameraComponent;

    protected internal override void OnEnabled() => CameraBrain.Of(World).RegisterCamera(this);
    protected internal override void OnDisabled() => World.GetService<CameraBrain>()?.UnregisterCamera(this);

    /// <summary>Pixel size this camera renders at: its texture's, else the screen's.</summary>
    public (int width, int height) PixelSize => Texture is { } t ? (t.width, t.height) : (World.Screen.Width, World.Screen.Height);

    public Vector3 WorldToScreenPoint(Vector3 p) { var (w, h) = PixelSize; return Pose.WorldToScreenPoint(p, w, h); }
    public ViewRay ScreenPointToRay(Vector2 p) { var (w, h) = PixelSize; return Pose.ScreenPointToRay(p, w, h); }
}
