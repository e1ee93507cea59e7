namespace Quiver.Game.Flow;

/// <summary>Upgrade levels of one owned bow.</summary>
[Serializable]
public sealed class UpgradeData
{
    public int stabilityLevel;
    public int arrowSpeedLevel;
    public int focusLevel;
}
