using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>The bow upgrade page; for now a page that opens and closes back to the main menu.</summary>
public sealed class UpgradePage : Component
{
    public CanvasGroup? canvasGroup;
    public MainMenuManager? mainMenuManager;

    public bool IsShown { get; private set; }

    protected override void OnCreated() => Apply(false);

    public void Show()
    {
        FingerAnimation.Hide();
        Apply(true);
    }

    /// <summary>The close button: back to the main menu.</summary>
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
