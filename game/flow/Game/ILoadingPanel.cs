namespace Quiver.Game.Flow;

/// <summary>The loading cover as the game manager sees it.</summary>
public interface ILoadingPanel
{
    void Hide();
}
