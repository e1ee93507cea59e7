using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>The bow upgrade page; for now a page that opens and closes back to the main menu.</summary>
public sealed class UpgradePage : Screen
{
    public MainMenuManager? mainMenuManager;

    protected override void OnCreated()
    {
        base.OnCreated();
        SetShown(false);
    }

    public override void Show()
    {
        FingerAnimation.Hide();
        base.Show();
    }

    /// <summary>The close button: back to the main menu.</summary>
    public void ButtonClose()
    {
        if (!IsShown) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Hide();
        mainMenuManager?.Show();
    }

    /// <summary>Back closes the page for the main menu, as its close button does.</summary>
    public override void Back() => ButtonClose();
}
