using System.Buffers.Binary;

namespace Quiver.Engine;

/// <summary>
/// 16-bit mono PCM WAV bytes from float samples: what the window streams its loops from and
/// what the sound export writes, so both hear the same thing.
/// </summary>
public static class WavFile
{
    public const int HeaderBytes = 44;

    /// <summary>The samples clipped to [-1, 1]; a sample that is not a number is silence.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        sampleRate = Math.Max(1, sampleRate);
        int dataSize = samples.Length * 2;
        var b = new byte[HeaderBytes + dataSize];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
        for (int i = 0; i < samples.Length; i++)
        {
            float f = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + i * 2)..], (short)MathF.Round(f * 32767f));
        }
        return b;
    }

    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate) =>
        File.WriteAllBytes(path, Encode(samples, sampleRate));
}
