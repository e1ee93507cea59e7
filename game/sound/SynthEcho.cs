namespace Quiver.Game.Sound;

/// <summary>A feedback echo over the whole clip; on a looping clip the echoes wrap to the start.</summary>
[Serializable]
public sealed class SynthEcho
{
    public float time = 0.3f;
    public float feedback = 0.35f;
    public float mix = 0.25f;
}
