namespace Quiver.Game.Player;

/// <summary>A bow's stat points before upgrades; the upgrades add to the last three.</summary>
[Serializable]
public sealed class BowStats
{
    /// <summary>Shown on the damage bar only; hits use the bow's own damage.</summary>
    public int damage;
    public int stability;
    public int arrowSpeed;
    public int focus;
}
