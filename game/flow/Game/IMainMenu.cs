namespace Quiver.Game.Flow;

/// <summary>The main menu as the game manager sees it.</summary>
public interface IMainMenu
{
    void Show();
    void Hide();
}
