namespace Quiver.Game.Player;

/// <summary>A bow's stat points before upgrades.</summary>
[Serializable]
public sealed class BowStats
{
    public int damage;
    public int stability;
    public int arrowSpeed;
    public int focus;
}
