using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// One noise stage on a virtual camera (a shake while it is added). Smooth value noise over
/// a lattice seeded once, on its first frame, from the world's random source: the same seed
/// gives the same shakes.
/// </summary>
public sealed class CameraNoise
{
    private int _seed;
    private bool _seeded;
    private double _phase;

    public NoiseProfile? profile;
    public float amplitudeGain = 1f;
    public float frequencyGain = 1f;

    public CameraNoise() { }
    public CameraNoise(NoiseProfile? profile, float amplitudeGain, float frequencyGain)
    {
        this.profile = profile;
        this.amplitudeGain = amplitudeGain;
        this.frequencyGain = frequencyGain;
    }

    public Vector3 PositionOffset { get; private set; }
    /// <summary>Euler degrees (pitch, yaw, roll).</summary>
    public Vector3 RotationOffset { get; private set; }

    internal void Advance(float dt, RandomSource random)
    {
        if (!_seeded)
        {
            _seed = random.StreamSeed();
            _seeded = true;
        }
        var p = profile ?? NoiseProfile.Handheld;
        _phase += dt * MathF.Max(0f, p.frequency * frequencyGain);
        float t = (float)_phase;
        PositionOffset = new Vector3(p.positionAmplitude.X * Smooth(t, 0), p.positionAmplitude.Y * Smooth(t, 1), p.positionAmplitude.Z * Smooth(t, 2)) * amplitudeGain;
        RotationOffset = new Vector3(p.rotationAmplitude.X * Smooth(t, 3), p.rotationAmplitude.Y * Smooth(t, 4), p.rotationAmplitude.Z * Smooth(t, 5)) * amplitudeGain;
    }

    // value noise in [-1, 1]: hashed lattice values joined with a smoothstep
    private float Smooth(float t, int channel)
    {
        int i = (int)MathF.Floor(t);
        float f = t - i;
        float a = Hash(i, channel), b = Hash(i + 1, channel);
        float s = f * f * (3f - 2f * f);
        return a + (b - a) * s;
    }

    private float Hash(int i, int channel)
    {
        unchecked
        {
            uint h = (uint)(i * 374761393 + channel * 668265263 + _seed * 2246822519u);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
        }
    }
}
