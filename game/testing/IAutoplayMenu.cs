namespace Quiver.Game.Testing;

/// <summary>Whoever started autoplay, told when it must stop (a level without a recording).</summary>
public interface IAutoplayMenu
{
    /// <summary>Ends autoplay, puts live input back and restarts the level.</summary>
    void BreakAutoPlay();
}
