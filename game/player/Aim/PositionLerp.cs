using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Player;

/// <summary>One crosshair piece: 0 puts it at its contracted place, 1 at its spread place.</summary>
public sealed class PositionLerp : Component
{
    /// <summary>Where the piece sits fully spread (x, y in its parent's units).</summary>
    public Vector2 startPosition;
    /// <summary>Where it sits fully contracted.</summary>
    public Vector2 endPosition;
    public float lerpValue = 1f;

    private RectTransform? _rect;

    protected override void OnCreated() => _rect = RectTransform.Of(gameObject);

    protected override void OnFrame()
    {
        lerpValue = float.IsFinite(lerpValue) ? Math.Clamp(lerpValue, 0f, 1f) : 1f;
        if (_rect) _rect!.anchoredPosition = endPosition + (startPosition - endPosition) * lerpValue;
    }
}
