namespace Quiver.Game.Flow;

/// <summary>An owned bow: its index in the bow catalogue and its upgrade levels.</summary>
[Serializable]
public sealed class BowData
{
    public int index;
    public UpgradeData? upgradeData;
}
