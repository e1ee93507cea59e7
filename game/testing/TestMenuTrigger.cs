using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Testing;

/// <summary>An invisible button that opens the test menu on its sixteenth tap, and stays open to every tap after.</summary>
public sealed class TestMenuTrigger : Component
{
    [Required]
    public Button? hideTestMenuButton;
    [Required]
    public TestMenu? testMenu;

    private int _tapCount;

    public int TapCount => _tapCount;

    protected override void OnCreated() => hideTestMenuButton?.onClick.Listen(this, OnTap);

    public void OnTap()
    {
        _tapCount++;
        if (_tapCount >= TestMenu.TapsToOpen) testMenu?.Show();
    }
}
