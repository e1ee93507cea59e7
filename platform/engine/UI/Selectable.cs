namespace Quiver.Engine.UI;

/// <summary>The look a control shows.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of controls the pointer works (buttons, toggles, sliders): the interactable flag
/// and the looks of hover, press and disabled, which apply to the control's whole subtree
/// (its label turns grey with it). Looks ease over <see cref="fadeDuration"/> of real time,
/// so they still respond while the game is paused.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Color normalColor = UiStyle.Default.buttonNormal;
    public Color highlightedColor = UiStyle.Default.buttonHighlighted;
    public Color pressedColor = UiStyle.Default.buttonPressed;
    public Color disabledColor = UiStyle.Default.buttonDisabled;
    public float pressedScale = UiStyle.Default.buttonPressedScale;
    public float disabledDesaturation = UiStyle.Default.buttonDisabledDesaturation;
    public float fadeDuration = UiStyle.Default.buttonFadeSeconds;

    private bool _inside, _held;
    private Color _tint = Color.White;
    private float _scale = 1f, _desaturation;
    private bool _snapped;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Interactable and not switched off by a canvas group above it.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(gameObject);

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : _held && _inside ? SelectionState.Pressed
        : _inside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Whether the pointer holds this control down right now.</summary>
    public bool IsPressed => _held && _inside && IsInteractable();

    // the look as drawn this frame
    public Color CurrentTint => _tint;
    public float CurrentScale => _scale;
    public float CurrentDesaturation => _desaturation;

    public virtual void OnPointerDown(PointerEventData e) { _held = true; _inside = true; }
    public virtual void OnPointerUp(PointerEventData e) => _held = false;
    public virtual void OnPointerEnter(PointerEventData e) => _inside = true;
    public virtual void OnPointerExit(PointerEventData e) => _inside = false;

    protected internal override void OnCreated() => RectTransform.Of(gameObject);

    protected internal override void OnDisabled()
    {
        _held = _inside = false;
        _snapped = false;
    }

    protected internal override void OnLateFrame() => UpdateLook(World.Clock.UnscaledDeltaTime);

    internal void UpdateLook(float dt)
    {
        var (tint, scale, desat) = State switch
        {
            SelectionState.Pressed => (pressedColor, pressedScale, 0f),
            SelectionState.Highlighted => (highlightedColor, 1f, 0f),
            SelectionState.Disabled => (disabledColor, 1f, disabledDesaturation),
            _ => (normalColor, 1f, 0f),
        };
        if (!_snapped || fadeDuration <= 0f)
        {
            _tint = tint; _scale = scale; _desaturation = desat;
            _snapped = true;
            return;
        }
        float k = Math.Clamp(dt / fadeDuration, 0f, 1f);
        _tint = Color.LerpUnclamped(_tint, tint, k);
        _scale += (scale - _scale) * k;
        _desaturation += (desat - _desaturation) * k;
    }
}
