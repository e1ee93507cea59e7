using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Meta;

/// <summary>
/// One screen of the game: shown or hidden as a whole, and told when the player asks to go
/// back (Esc) while it is the one on top. Its canvas group carries what the player sees and
/// whether the pointer gets in; a screen that is a canvas of its own also switches that canvas,
/// so a hidden one costs nothing to lay out or draw. The <see cref="ScreenNavigator"/> of the
/// world keeps track of which screens are up.
/// </summary>
public class Screen : Component
{
    /// <summary>Fades the screen and lets the pointer in; the group on the screen's own object when unset.</summary>
    public CanvasGroup? canvasGroup;
    /// <summary>Switched on and off with the screen, when set.</summary>
    public Canvas? canvas;

    private bool _shown;
    private bool _known;
    private Tween? _fade;

    /// <summary>Shown to the player (a fade may still be under way).</summary>
    public bool IsShown
    {
        get
        {
            Resolve();
            return _shown;
        }
    }

    /// <summary>Seconds a show or hide takes to fade; 0 switches at once.</summary>
    protected virtual float FadeTime => 0f;

    protected override void OnCreated() => Resolve();

    protected override void OnDestroyed()
    {
        _fade?.Kill();
        _fade = null;
        ScreenNavigator.Find(World)?.Hidden(this);
    }

    public virtual void Show() => SetShown(true);

    public virtual void Hide() => SetShown(false);

    /// <summary>What going back from this screen does; closing it, unless the screen knows better.</summary>
    public virtual void Back() => Hide();

    /// <summary>Shows or hides the screen, with its fade, and tells the navigator.</summary>
    protected void SetShown(bool shown) => SetShown(shown, FadeTime);

    /// <summary>Shows or hides the screen over <paramref name="seconds"/> of real time (0: at once).</summary>
    protected void SetShown(bool shown, float seconds)
    {
        Resolve();
        _shown = shown;
        var navigator = ScreenNavigator.Of(World);
        if (shown) navigator.Shown(this);
        else navigator.Hidden(this);

        _fade?.Kill();
        _fade = null;
        var c = canvas;
        if (shown && c) c!.enabled = true;
        var g = canvasGroup;
        if (g is not null)
        {
            g.blocksRaycasts = shown;
            g.interactable = shown;
            Tween.Kill(g);
            float target = shown ? 1f : 0f;
            if (seconds > 0f && gameObject.activeInHierarchy)
            {
                var fade = Tween.To(g, () => g.alpha, a => g.alpha = a, target, seconds).SetRealTime().SetLink(this);
                // the canvas goes off once the fade has played out, not before
                if (!shown && c) fade.OnComplete(() => { if (c && !_shown) c!.enabled = false; });
                _fade = fade;
                return;
            }
            g.alpha = target;
        }
        if (!shown && c) c!.enabled = false;
    }

    // the state the content left the screen in counts until the screen is first shown or hidden
    private void Resolve()
    {
        if (_known) return;
        _known = true;
        canvasGroup ??= GetComponent<CanvasGroup>();
        _shown = canvasGroup is not null ? canvasGroup.blocksRaycasts && canvasGroup.alpha > 0f
            : canvas is not null ? canvas.enabled
            : gameObject.activeSelf;
        if (_shown) ScreenNavigator.Of(World).Shown(this);
    }
}
