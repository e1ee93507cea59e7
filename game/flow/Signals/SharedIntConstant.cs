using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>A configured int that nothing writes (rewards, goals).</summary>
public sealed class SharedIntConstant : DataAsset
{
    public int value;

    public int Value => value;
    public override string ToString() => $"SharedIntConstant {name} = {value}";
}
