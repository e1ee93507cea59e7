namespace Quiver.Game.Player;

/// <summary>The archer's poses, named by trigger: "idle", "run", "hold", "release".</summary>
public interface IArcherAnimator
{
    void SetTrigger(string trigger);
}
