using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Game.Player;

/// <summary>One bow of the catalogue: what the store shows and what an arrow from it does.</summary>
[Serializable]
public sealed class BowModel
{
    public string bowName = "";
    public int price;
    /// <summary>The picture the store, loot and upgrade screens show.</summary>
    public Sprite? icon;
    /// <summary>The bow's 3D model with its components (a <see cref="BowController"/> at its root).</summary>
    public Prefab? bowTemplate;
    /// <summary>Damage of one arrow hit with this bow.</summary>
    public int damage = 1;
    public BowStats baseStats = new();

    public override string ToString() => bowName;
}
