using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// The mark that shows where an arrow struck a target, in the frame it lands: it pops up on
/// the struck point, stays on it as the view moves, and fades. A headshot marks larger and
/// in the hit colour. It fades in real time, so slow motion after a kill
/// does not leave it hanging.
/// </summary>
public sealed class HitMarker : Component
{
    [Required]
    public ArrowImpactSignal? impactEvent;
    /// <summary>The mark, anchored to the bottom left of its canvas so that it can be put on a screen point.</summary>
    [Required]
    public RectTransform? marker;
    /// <summary>Fades the mark; the mark's own group when unset.</summary>
    public CanvasGroup? group;
    /// <summary>The images tinted by the kind of hit.</summary>
    public List<Image> images = new();
    public Color hitColor = Color.White;
    public Color headshotColor = Color.Hex("#ff3b30");
    public float hitScale = 1f;
    public float headshotScale = 1.5f;
    /// <summary>Real seconds from the hit until the mark is gone.</summary>
    public float showSeconds = 0.5f;
    /// <summary>How much larger the mark starts than it settles.</summary>
    public float pop = 0.5f;

    private Vector3 _point;
    private float _shownAt;
    private float _scale = 1f;
    private bool _showing;

    /// <summary>True from a hit until the mark has faded.</summary>
    public bool IsShowing => _showing;
    /// <summary>The last hit marked was a headshot.</summary>
    public bool IsHeadshot { get; private set; }
    /// <summary>The struck point being marked.</summary>
    public Vector3 Point => _point;

    protected override void OnCreated()
    {
        if (group is null && marker is not null) group = marker.gameObject.GetComponent<CanvasGroup>() ?? marker.gameObject.AddComponent<CanvasGroup>();
        if (group is not null)
        {
            group.blocksRaycasts = false;
            group.interactable = false;
        }
        Hide();
    }

    protected override void OnFirstFrame() => impactEvent?.Register(this, OnImpact);

    private void OnImpact(ArrowImpact hit)
    {
        // the ground and walls have their dust; the mark is for what the player shot at
        if (!hit.onTarget) return;
        _point = hit.point;
        _shownAt = Time.unscaledTime;
        _showing = true;
        IsHeadshot = hit.headshot;
        _scale = hit.headshot ? headshotScale : hitScale;
        var color = hit.headshot ? headshotColor : hitColor;
        foreach (var image in images) if (image) image.color = color;
        Place(0f);
    }

    protected override void OnLateFrame()
    {
        if (!_showing) return;
        float t = showSeconds > 0f ? (Time.unscaledTime - _shownAt) / showSeconds : 1f;
        if (t >= 1f) { Hide(); return; }
        Place(t);
    }

    /// <summary>Puts the mark on the struck point as the main camera sees it, <paramref name="t"/> of the way through its life.</summary>
    private void Place(float t)
    {
        if (marker is null) return;
        bool seen = UiSystem.Of(World).Projection.WorldToScreen(_point, out var screen, out _);
        var canvas = marker.canvas;
        float scale = canvas is not null ? MathF.Max(canvas.scaleFactor, 1e-4f) : 1f;
        marker.anchoredPosition = screen / scale;
        marker.transform.localScale = new Vector3(_scale * (1f + pop * (1f - t) * (1f - t)));
        // full for the first part of its life, then fading; nothing when the point is behind the view
        if (group is not null) group.alpha = seen ? Math.Clamp(1f - (t - 0.4f) / 0.6f, 0f, 1f) : 0f;
    }

    private void Hide()
    {
        _showing = false;
        if (group is not null) group.alpha = 0f;
    }
}
