using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// A flat quad in the world that always faces the camera: markers, indicators, and
/// bars (a back colour with a front fill from the left, in the material's colour).
/// </summary>
public sealed class BillboardRenderer : Renderer
{
    /// <summary>Width and height in world units.</summary>
    public Vector2 size = new(1f, 0.15f);
    public Vector3 offset = Vector3.Zero;
    /// <summary>Share of the width filled from the left, 0..1.</summary>
    public float fill = 1f;
    /// <summary>Drawn behind the fill; fully transparent draws nothing there.</summary>
    public Color backColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Stays the same size on screen at any distance (height in screen fractions at 10 units).</summary>
    public bool constantScreenSize;

    public BillboardRenderer() => castShadows = false;

    public Vector3 WorldPosition => transform.TransformPoint(offset);
}
