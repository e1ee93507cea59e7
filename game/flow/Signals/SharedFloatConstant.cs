using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>A configured float that nothing writes (factor limits, scale ends).</summary>
public sealed class SharedFloatConstant : DataAsset
{
    public float value;

    public float Value => value;
    public override string ToString() => $"SharedFloatConstant {name} = {value}";
}
