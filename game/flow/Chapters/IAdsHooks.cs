namespace Quiver.Game.Flow;

/// <summary>The game's gate to the ads service, as the mission flow sees it.</summary>
public interface IAdsHooks
{
    /// <summary>Shows the between-missions ad when the player is due one; otherwise nothing.</summary>
    void ShowInterstitial();
}
