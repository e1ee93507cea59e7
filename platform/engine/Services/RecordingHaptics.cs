/*
 * Appends each pulse to one shared list and recounts it on every read of SoftCount or HeavyCount,
 * so clearing Pulses resets both counts.
 */
namespace Quiver.Engine;

public enum HapticPulse { Soft, Heavy }

/// <summary>Counts the pulses asked for, in order, for tests.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public List<HapticPulse> Pulses { get; } = new();
    public int SoftCount => Pulses.FindAll(p => p == HapticPulse.Soft).Count;
    public int HeavyCount => Pulses.FindAll(p => p == HapticPulse.Heavy).Count;

    public void SoftImpact() => Pulses.Add(HapticPulse.Soft);
    public void HeavyImpact() => Pulses.Add(HapticPulse.Heavy);
}
