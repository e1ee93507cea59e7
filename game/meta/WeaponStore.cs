using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>The weapon store; for now a page that opens over the menu and closes back to it.</summary>
public sealed class WeaponStore : Screen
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
        mainMenuManager?.Hide();
        base.Show();
    }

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
