using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Testing;

/// <summary>A hidden switch: its twelfth click, and every one after, turns the debug canvas on.</summary>
public sealed class InGameDebugSwitch : Component
{
    [Required]
    public Canvas? canvas;
    /// <summary>The button whose clicks count; bound when set.</summary>
    public Button? button;
    public int counter;

    public const int ClicksToOpen = 12;

    protected override void OnCreated() => button?.onClick.Listen(this, ButtonClick);

    public void ButtonClick()
    {
        if (counter >= ClicksToOpen - 1 && canvas) canvas!.enabled = true;
        counter++;
    }
}
