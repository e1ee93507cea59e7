namespace Quiver.Game.Meta;

/// <summary>The player's pose in front of the main menu.</summary>
public interface IMenuPosition
{
    void SetMenuPosition();
}
