namespace Quiver.Engine;

/// <summary>Short impact pulses of the device (a no-op on the desktop).</summary>
public interface IHaptics
{
    void SoftImpact();
    void HeavyImpact();
}
