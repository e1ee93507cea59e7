namespace Quiver.Engine;

/// <summary>No pulses: the desktop, and the fallback when none is installed.</summary>
public sealed class NullHaptics : IHaptics
{
    public static readonly NullHaptics Instance = new();
    public void SoftImpact() { }
    public void HeavyImpact() { }
}
