namespace Quiver.Game.Flow;

/// <summary>What a <see cref="SharedIntRef"/> refers to.</summary>
public enum SharedIntRefUsage
{
    /// <summary>An int kept in the reference itself; writes notify nobody.</summary>
    FixedValue,
    /// <summary>A <see cref="SharedIntConstant"/>; read only.</summary>
    Constant,
    /// <summary>A <see cref="SharedInt"/> of the board, shared by everyone who refers to it.</summary>
    Variable,
    /// <summary>A copy of a template <see cref="SharedInt"/> of the holding object's own: a target's health.</summary>
    PerObjectVariable,
}
