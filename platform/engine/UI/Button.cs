namespace Quiver.Engine.UI;

/// <summary>
/// A control that runs <see cref="onClick"/> when it is pressed and released with the
/// pointer still over it, and only while interactable. Code may run the listeners itself
/// with <c>onClick.Invoke()</c>; <see cref="HasListeners"/> says whether anything would run.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public bool HasListeners => onClick.HasListeners;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
