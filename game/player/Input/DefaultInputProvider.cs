using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Player;

/// <summary>
/// Live input: the touch state follows presses and releases on the element that covers the
/// play area, so a press taken by a button above it never starts a draw.
/// </summary>
public sealed class DefaultInputProvider : Component, IInputProvider
{
    /// <summary>The relay on the element that covers the play area.</summary>
    [Required]
    public PointerEventRelay? eventTrigger;

    public Vector3 MousePosition
    {
        get
        {
            var p = Input.mousePosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    public bool IsTouch { get; set; }

    protected override void OnFirstFrame()
    {
        if (eventTrigger is null)
        {
            Log.Error($"{this}: no eventTrigger is set, so no touch reaches the archer");
            return;
        }
        // whatever the scene put in the relay goes: the touch state is all it drives
        eventTrigger.entries.Clear();
        var up = new PointerEventEntry(PointerEventType.PointerUp);
        up.callback.AddListener(_ => IsTouch = false);
        var down = new PointerEventEntry(PointerEventType.PointerDown);
        down.callback.AddListener(_ => IsTouch = true);
        eventTrigger.entries.Add(up);
        eventTrigger.entries.Add(down);
    }
}
