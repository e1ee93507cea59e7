using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>The weapon store; for now a page that opens over the menu and closes back to it.</summary>
public sealed class WeaponStore : Component
{
    public CanvasGroup? canvasGroup;
    public MainMenuManager? mainMenuManager;

    public bool IsShown { get; private set; }

    protected override void OnCreated() => Apply(false);

    public void Show()
    {
        FingerAnimation.Hide();
        mainMenuManager?.Hide();
        Apply(true);
    }

    public void ButtonClose()
    {
        if (!IsShown) return;
        SoundManager.PlaySoundEffect("ui_click");
        Apply(false);
        mainMenuManager?.Show();
    }

    private void Apply(bool shown)
    {
        IsShown = shown;
        canvasGroup?.SetShown(shown);
    }
}
