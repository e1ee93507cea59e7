namespace Quiver.Game.Flow;

/// <summary>Mission loading as the game manager sees it.</summary>
public interface IChapterManager
{
    /// <summary>Loads the current mission.</summary>
    void Play();
    /// <summary>Reloads the current mission's scene.</summary>
    void Restart();
    /// <summary>Tells the loaded level's step controller to go to its next point (the first step at the start).</summary>
    void GoNextPoint();
}
