/*
 * Keeps an on/off state that clicks flip through SetIsOn, which stores it before telling
 * listeners; the layout pass then copies it to the graphic.
 */
namespace Quiver.Engine.UI;

/// <summary>An on/off switch: a click flips it; <see cref="graphic"/> shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, IUiLayoutHook
{
    public bool isOn;
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged = new();

    public void SetIsOn(bool value)
    {
        if (isOn == value) return;
        isOn = value;
        onValueChanged.Invoke(value);
    }

    /// <summary>
    /// Raises no event; the graphic still follows at the next layout, as OnUiLayout reads isOn
    /// itself.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        SetIsOn(!isOn);
    }

    int IUiLayoutHook.LayoutOrder => 20;

    void IUiLayoutHook.OnUiLayout(RectTransform rt)
    {
        if (graphic is not null && !graphic.IsDestroyed && graphic.enabled != isOn) graphic.enabled = isOn;
    }
}
