namespace Quiver.Game.Flow;

/// <summary>The in-mission heads-up display as the game manager sees it.</summary>
public interface IGameHud
{
    void Show(LevelInfo levelInfo);
    void Hide();
}
