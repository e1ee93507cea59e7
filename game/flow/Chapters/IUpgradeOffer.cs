namespace Quiver.Game.Flow;

/// <summary>Whether the equipped bow can be upgraded with the money the player has.</summary>
public interface IUpgradeOffer
{
    bool IsUpgradeAvailable();
}
