using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>The pointing finger that shows the player where to tap. There is one; later copies remove themselves.</summary>
public sealed class FingerAnimation : Component
{
    public IntSignal? levelCreatedEvent;

    public const float MoveSeconds = 0.5f;
    public const float PulseScale = 0.9f;
    public const float PulseSeconds = 0.5f;

    private Vector3 _baseScale = Vector3.One;
    private Tween? _pulse;

    private static FingerAnimation? Instance => SingleInstance<FingerAnimation>.Of(World.CurrentOrNull);

    protected override void OnCreated()
    {
        if (!SingleInstance<FingerAnimation>.ClaimFirst(this)) return;
        levelCreatedEvent?.Register(this, OnLevelCreated);
        _baseScale = transform.localScale;
        gameObject.SetActive(false);
    }

    protected override void OnEnabled()
    {
        _pulse?.Kill();
        transform.localScale = _baseScale;
        _pulse = transform.ScaleTo(_baseScale * PulseScale, PulseSeconds)
            .SetLoops(-1, LoopType.Yoyo)
            .SetRealTime()
            .SetLink(this);
    }

    protected override void OnDisabled()
    {
        _pulse?.Kill();
        _pulse = null;
    }

    protected override void OnDestroyed()
    {
        SingleInstance<FingerAnimation>.Release(this);
    }

    private void OnLevelCreated() => gameObject.SetActive(false);

    /// <summary>Moves the finger to point where <paramref name="clickPoint"/> is.</summary>
    public static void Show(Transform clickPoint)
    {
        var f = Instance;
        if (!f || clickPoint is null) return;
        f!.gameObject.SetActive(true);
        // on a screen's first frame nothing is laid out yet: place the target before reading it
        Quiver.Engine.UI.UiSystem.Of(f.World).UpdateLayout();
        f.transform.MoveTo(clickPoint.position, MoveSeconds).SetRealTime().SetLink(f);
        f.transform.RotateTo(clickPoint.rotation, MoveSeconds).SetRealTime().SetLink(f);
    }

    public static void Hide()
    {
        var f = Instance;
        if (f) f!.gameObject.SetActive(false);
    }
}
