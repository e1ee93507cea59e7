using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// The root of a bow model in the archer's hands: shows the resting string while the archer
/// stands idle and, where the model has one, the string pulled back while drawing.
/// </summary>
public sealed class BowController : Component
{
    /// <summary>The archer's idle flag.</summary>
    public SharedBool? isIdle;
    /// <summary>The string at rest: shown while idle.</summary>
    public List<SceneObject> bowStrings = new();
    /// <summary>The string pulled to the hand: shown while not idle.</summary>
    public List<SceneObject> drawnStrings = new();
    public ArrowTipController? arrowTipController;

    private Subscription? _observed;

    /// <summary>
    /// Starts following the idle flag. The strings keep the model's own look until the flag
    /// next changes, so a bow equipped mid-draw does not flicker.
    /// </summary>
    public void Init()
    {
        if (_observed is not null || isIdle is null) return;
        _observed = isIdle.ChangeEvent.Register(this, OnIdleChange);
    }

    private void OnIdleChange()
    {
        if (isIdle is null) return;
        bool idle = isIdle.Value;
        foreach (var s in bowStrings) if (s) s.SetActive(idle);
        foreach (var s in drawnStrings) if (s) s.SetActive(!idle);
    }
}
