using Quiver.Engine;

namespace Quiver.Game.Player;

/// <summary>One bow of the catalogue: what the store shows and what an arrow from it does.</summary>
[Serializable]
public sealed class BowModel
{
    public string bowName = "";
    public int price;
    /// <summary>The bow's 3D model with its components.</summary>
    public Prefab? bowTemplate;
    /// <summary>Damage of one arrow hit with this bow.</summary>
    public int damage = 1;
    public BowStats baseStats = new();

    public override string ToString() => bowName;
}
